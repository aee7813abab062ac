/*
 * Exercises parent and child links between things: attaching, detaching, the queries, and the
 * checks in front of them. An attach validates both sides, detaches the child from an old parent,
 * changes the link, then notifies the parent and after it the child. Because callbacks run in the
 * middle of this and may call the manager again, many tests use Hooks to change the tree from
 * inside a notification. Expected log lines end with the user data when there is any.
 */
using LaunchShell.Framework;
using LaunchShell.Things.Core;

namespace LaunchShell.Tests.Things.Core;

public sealed class ThingHierarchyTests : ThingFixture
{
    /// <summary>
    /// Each row fails one check, and some also break a later one to fix the order: z is not
    /// registered, yet the equal-identifier message wins, and with both things missing the child is
    /// reported. The first string is also the key used in AttachChecksInOrderAndLinksNothing.
    /// </summary>
    public static TheoryData<string, string> AttachChecks => new()
    {
        { "self, unregistered", "Can not attach thing when child thing id equals to parent thing id 'z'." },
        { "unknown child", "Can not find child thing 'x'." },
        { "child hiding", "Can not attach thing when child thing status is 'WillHide'." },
        { "unknown parent", "Can not find parent thing 'x'." },
        { "parent hiding", "Can not attach thing when parent thing status is 'WillHide'." },
        { "parent below child", "Can not attach thing 'a' to its own descendant 'c'." },
        { "missing child thing", "Child thing is invalid." },
        { "missing parent thing", "Parent thing is invalid." },
        { "both missing", "Child thing is invalid." },
    };

    /// <summary>
    /// Starts from the chain a, b below a, c below b. Whatever the failing attach was, a must still
    /// have no parent and b must still sit below a.
    /// </summary>
    [Theory]
    [MemberData(nameof(AttachChecks))]
    public void AttachChecksInOrderAndLinksNothing(string situation, string message)
    {
        var a = ShowLoaded("a");
        var b = ShowLoaded("b");
        var c = ShowLoaded("c");
        Manager.AttachThing("b", "a");
        Manager.AttachThing("c", "b");
        string? failure = null;
        // The two hiding situations fall to the empty action, because their attach has to run
        // inside an OnHide callback and is set up below.
        Action attach = situation switch
        {
            "self, unregistered" => () => Manager.AttachThing("z", "z", "u"),
            "unknown child" => () => Manager.AttachThing("x", "a"),
            "unknown parent" => () => Manager.AttachThing("a", "x"),
            "parent below child" => () => Manager.AttachThing("a", "c"),
            "missing child thing" => () => Manager.AttachThing((IThing)null!, "a"),
            "missing parent thing" => () => Manager.AttachThing("a", (IThing)null!),
            "both missing" => () => Manager.AttachThing((IThing)null!, (IThing)null!, "u"),
            _ => () => { },
        };
        // WillHide is a passing status, seen only while the hide is running. The hook catches the
        // exception itself and keeps its message, so the surrounding hide can finish normally.
        if (situation == "child hiding")
        {
            // Attaching from inside the child's own hide callback.
            c.Hooks["OnHide"] = () => failure = Assert.Throws<FrameworkException>(() => Manager.AttachThing("c", "a")).Message;
            Manager.HideThing("c");
        }
        else if (situation == "parent hiding")
        {
            c.Hooks["OnHide"] = () => failure = Assert.Throws<FrameworkException>(() => Manager.AttachThing("a", "c")).Message;
            Manager.HideThing("c");
        }
        else
        {
            Log.Clear();
            failure = Assert.Throws<FrameworkException>(attach).Message;
            // The checks come before any change, so a rejected attach sends no notification.
            Assert.Empty(Log.Lines);
        }

        Assert.Equal(message, failure);
        Assert.Null(Manager.GetParentThing("a"));
        Assert.Same(a, Manager.GetParentThing("b"));
        _ = b;
    }

    /// <summary>
    /// Moving c from p1 to p2 sends four notifications, the detach pair and then the attach pair,
    /// parent before child in each. The detach carries "second", the data of the call that caused
    /// it, not the "first" given when the old link was made.
    /// </summary>
    [Fact]
    public void AttachingAChildWithAnotherParentDetachesItFirstWithTheAttachsUserData()
    {
        ShowLoaded("p1");
        ShowLoaded("p2");
        var child = ShowLoaded("c");
        Manager.AttachThing("c", "p1", "first");
        Log.Clear();

        Manager.AttachThing(child, Manager.GetThing("p2")!, "second");

        Assert.Equal(new[] { "p1:OnDetached c second", "c:OnDetachFrom p1 second", "p2:OnAttached c second", "c:OnAttachTo p2 second" }, Log.Lines);
        Assert.Equal(0, Manager.GetChildThingCount("p1"));
        Assert.Same(child, Manager.GetChildThing("p2"));
    }

    /// <summary>
    /// Attaching to the current parent is not a no-op. It runs as a full detach and attach, so the
    /// children of p go from a, b to b, a.
    /// </summary>
    [Fact]
    public void ReAttachingToTheSameParentSendsBothPairsAndMovesTheChildToTheEnd()
    {
        ShowLoaded("p");
        var a = ShowLoaded("a");
        var b = ShowLoaded("b");
        Manager.AttachThing("a", "p");
        Manager.AttachThing("b", "p");
        Log.Clear();

        Manager.AttachThing("a", "p");

        Assert.Equal(new[] { "p:OnDetached a", "a:OnDetachFrom p", "p:OnAttached a", "a:OnAttachTo p" }, Log.Lines);
        Assert.Equal(new IThing[] { b, a }, Manager.GetChildThings("p"));
    }

    /// <summary>
    /// Each hook queries the manager from within its notification. During OnAttached the link
    /// already exists, with a count of 1; during OnDetachFrom it is already gone, with a count of
    /// 0.
    /// </summary>
    [Fact]
    public void TheLinksChangeBeforeTheNotificationsSoBothSidesSeeTheNewState()
    {
        var p = ShowLoaded("p");
        var c = ShowLoaded("c");
        var seen = new List<string>();
        p.Hooks["OnAttached"] = () => seen.Add($"parent sees {Manager.GetParentThing("c")?.Id} {Manager.GetChildThingCount("p")}");
        c.Hooks["OnDetachFrom"] = () => seen.Add($"child sees {Manager.GetParentThing("c")?.Id ?? "none"} {Manager.GetChildThingCount("p")}");
        Manager.AttachThing("c", "p");
        Manager.DetachThing("c");
        Assert.Equal(new[] { "parent sees p 1", "child sees none 0" }, seen);
    }

    /// <summary>
    /// The first validation is not enough, since the detach notification can hide either side. The
    /// attach therefore looks at the statuses again after detaching. By then the hide is complete,
    /// so the message says Hidden, not WillHide, and the child is left with no parent, as the
    /// detach is not undone.
    /// </summary>
    [Fact]
    public void AnAttachStopsWhenTheOldParentsNotificationHidesTheNewParentOrTheChild()
    {
        ShowLoaded("old");
        var child = ShowLoaded("c");
        var parent = ShowLoaded("new");
        Manager.AttachThing("c", "old");
        child.Hooks["OnDetachFrom"] = () => Manager.HideThing("new");

        var e = Assert.Throws<FrameworkException>(() => Manager.AttachThing("c", "new"));

        Assert.Equal("Can not attach thing when parent thing status is 'Hidden'.", e.Message);
        Assert.Null(Manager.GetParentThing("c"));
        Assert.DoesNotContain(Log.Lines, l => l.Contains("OnAttached c") && l.StartsWith("new", StringComparison.Ordinal));
        _ = parent;

        ShowLoaded("old2");
        // The child has no parent at this point, so nothing is detached and the earlier
        // OnDetachFrom hook does not fire.
        Manager.AttachThing("c", "old2");
        child.Hooks["OnDetachFrom"] = () => Manager.HideThing("c");
        ShowLoaded("new2");
        e = Assert.Throws<FrameworkException>(() => Manager.AttachThing("c", "new2"));
        Assert.Equal("Can not attach thing when child thing status is 'Hidden'.", e.Message);
        Assert.Equal(0, Manager.GetChildThingCount("new2"));
    }

    /// <summary>
    /// The link is made before the parent is notified, and an exception there is not rolled back.
    /// It goes to the caller before the child's OnAttachTo is reached, so a throw does not mean
    /// that the attach failed.
    /// </summary>
    [Fact]
    public void AThrowingOnAttachedKeepsTheLinkButTheChildIsNotTold()
    {
        var p = ShowLoaded("p");
        ShowLoaded("c");
        p.Hooks["OnAttached"] = () => throw new InvalidOperationException("parent");
        Assert.Throws<InvalidOperationException>(() => Manager.AttachThing("c", "p"));
        Assert.Same(p, Manager.GetParentThing("c"));
        Assert.DoesNotContain("c:OnAttachTo p", Log.Lines);
    }

    /// <summary>
    /// Having nothing to detach is a valid case for both methods: no exception and no notification.
    /// </summary>
    [Fact]
    public void DetachingWithoutAParentDoesNothing()
    {
        ShowLoaded("a");
        Log.Clear();
        Manager.DetachThing("a", "u");
        Manager.DetachChildThings("a");
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// The list of children is not fixed at the start. While a is being detached the hook attaches
    /// late, which goes to the end and is taken after c, so four children are detached and none
    /// remain.
    /// </summary>
    [Fact]
    public void DetachChildThingsDetachesOldestFirstIncludingOnesAttachedMeanwhile()
    {
        var p = ShowLoaded("p");
        ShowLoaded("a");
        ShowLoaded("b");
        ShowLoaded("c");
        ShowLoaded("late");
        Manager.AttachThing("a", "p");
        Manager.AttachThing("b", "p");
        Manager.AttachThing("c", "p");
        bool once = true;
        // The flag limits the hook to the first detach; without it, each detach, that of late
        // included, would attach late again and the work would not end.
        p.Hooks["OnDetached"] = () => { if (once) { once = false; Manager.AttachThing("late", "p"); } };
        Log.Clear();

        Manager.DetachChildThings(p, "u");

        Assert.Equal(new[] { "p:OnDetached a u", "p:OnDetached b u", "p:OnDetached c u", "p:OnDetached late u" }, Log.Starting("p:OnDetached"));
        Assert.Equal(4, Log.Lines.Count(l => l.Contains(":OnDetachFrom p u")));
        Assert.Equal(0, Manager.GetChildThingCount("p"));
    }

    /// <summary>
    /// The messages show which role a method gives its argument: looking up or leaving a parent
    /// reports a child thing, while the methods about children report a parent thing. When both the
    /// identifier and the result list are bad, the identifier is reported.
    /// </summary>
    public static TheoryData<string, string> QueryChecks => new()
    {
        { "GetParentThing unknown", "Can not find child thing 'x'." },
        { "GetParentThing missing", "Child thing is invalid." },
        { "GetChildThingCount unknown", "Can not find parent thing 'x'." },
        { "GetChildThing unknown", "Can not find parent thing 'x'." },
        { "GetChildThing missing", "Parent thing is invalid." },
        { "GetChildThings unknown", "Can not find parent thing 'x'." },
        { "GetChildThings list: unknown beats missing list", "Can not find parent thing 'x'." },
        { "GetChildThings list: missing list", "Results is invalid." },
        { "GetChildThings thing missing", "Parent thing is invalid." },
        { "GetChildThings thing list missing thing", "Parent thing is invalid." },
        { "DetachThing unknown", "Can not find child thing 'x'." },
        { "DetachThing missing", "Child thing is invalid." },
        { "DetachChildThings unknown", "Can not find parent thing 'x'." },
        { "DetachChildThings missing", "Parent thing is invalid." },
    };

    /// <summary>
    /// The casts of null to IThing choose the overload that takes a thing over the one that takes
    /// an identifier. The default arm serves the last row, "DetachChildThings missing".
    /// </summary>
    [Theory]
    [MemberData(nameof(QueryChecks))]
    public void HierarchyQueriesAndDetachesCheckTheirArguments(string query, string message)
    {
        ShowLoaded("a");
        Action call = query switch
        {
            "GetParentThing unknown" => () => Manager.GetParentThing("x"),
            "GetParentThing missing" => () => Manager.GetParentThing((IThing)null!),
            "GetChildThingCount unknown" => () => Manager.GetChildThingCount("x"),
            "GetChildThing unknown" => () => Manager.GetChildThing("x"),
            "GetChildThing missing" => () => Manager.GetChildThing((IThing)null!),
            "GetChildThings unknown" => () => Manager.GetChildThings("x"),
            "GetChildThings list: unknown beats missing list" => () => Manager.GetChildThings("x", null!),
            "GetChildThings list: missing list" => () => Manager.GetChildThings("a", null!),
            "GetChildThings thing missing" => () => Manager.GetChildThings((IThing)null!),
            "GetChildThings thing list missing thing" => () => Manager.GetChildThings((IThing)null!, new List<IThing>()),
            "DetachThing unknown" => () => Manager.DetachThing("x"),
            "DetachThing missing" => () => Manager.DetachThing((IThing)null!, "u"),
            "DetachChildThings unknown" => () => Manager.DetachChildThings("x", "u"),
            _ => () => Manager.DetachChildThings((IThing)null!),
        };
        Assert.Equal(message, Assert.Throws<FrameworkException>(call).Message);
    }

    [Fact]
    public void ChildQueriesOnAThingWithoutChildren()
    {
        var a = ShowLoaded("a");
        Assert.Null(Manager.GetParentThing(a));
        Assert.Equal(0, Manager.GetChildThingCount("a"));
        Assert.Null(Manager.GetChildThing(a));
        Assert.Empty(Manager.GetChildThings(a));
        // The list starts with an entry to show that the method clears it before filling; a
        // childless thing must leave it empty, not untouched.
        var list = new List<IThing> { a };
        Manager.GetChildThings(a, list);
        Assert.Empty(list);
    }

    /// <summary>
    /// By the time OnInit runs, the thing is registered and in a status that accepts children, so
    /// it can attach them by its own identifier.
    /// </summary>
    [Fact]
    public void AThingCanTakeChildrenFromInsideItsOwnInit()
    {
        ShowLoaded("c");
        // Set after c was loaded, so the hook lands on p alone and c does not try to attach to
        // itself.
        Helper.OnCreate = thing => thing.Hooks["OnInit"] = () => Manager.AttachThing("c", thing.Id);
        var p = ShowLoaded("p");
        Assert.Same(p, Manager.GetParentThing("c"));
    }
}
