/*
 * Tests what a Thing and its ThingLogic go through from show to recycle, mostly by comparing the
 * callbacks recorded in LogicCalls. A hidden instance returns to its pool and may serve another
 * id, keeping or replacing its logic according to the requested type. Errors thrown inside a logic
 * are logged and the sequence goes on, but a logic that cannot be created makes the show fail.
 * RecordingLogic.Throwing selects the callbacks that break, and frames are run between steps
 * because recycling and destruction take effect there.
 */
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Logging;
using LaunchShell.Things.Core;
using LaunchShell.Things.Runtime;

namespace LaunchShell.Tests.Things.Runtime;

/// <summary>The thing behaviour and its logic: reuse across shows, the guard, visibility and re-parenting.</summary>
public sealed class ThingLogicTests : ThingRuntimeFixture
{
    /// <summary>
    /// The same object is shown three times. The second show asks for the same logic type and keeps
    /// the logic, so OnInit is not called again; the third asks for another type, so a new logic is
    /// added and initialised.
    /// </summary>
    [Fact]
    public void AReusedInstanceKeepsItsLogicForTheSameTypeAndReplacesItForAnother()
    {
        Build();
        var first = Show<RecordingLogic>("a", userData: "u1");
        var logic = LogicOf<RecordingLogic>(first);
        Things.HideThing("a");
        Stage.RunFrame(); // recycled: the instance is free in its pool

        var second = Show<RecordingLogic>("b", userData: "u2");
        Assert.Same(first, second);
        Assert.Same(logic, second.Logic);
        Assert.True(logic.Enabled);
        // Updates are filtered out because their number depends on how many frames the shows took.
        Assert.Equal(new[] { "a:OnInit u1", "a:OnShow u1", "a:OnHide", "a:OnRecycle", "b:OnShow u2" },
            LogicCalls.Lines.Where(l => !l.EndsWith("OnUpdate", StringComparison.Ordinal)));

        Things.HideThing("b");
        Stage.RunFrame();
        LogicCalls.Clear();
        var third = Show<OtherLogic>("c", userData: "u3");
        Assert.Same(first, third);
        var other = LogicOf<OtherLogic>(third);
        // The old logic is only marked here and is still alive until the next frame, so for a
        // moment the object carries both.
        Assert.True(logic.IsDestroyRequested);
        Assert.Equal(new[] { "c:OnInit u3", "c:OnShow u3" }, LogicCalls.Lines.Take(2));
        Stage.RunFrame();
        Assert.False(logic.IsAlive);
        Assert.Same(other, third.Owner.GetBehaviour<ThingLogic>());
    }

    /// <summary>
    /// Runs one thing through every callback with one of them broken. The error must name the id
    /// the thing has now, and the later steps, down to the hide, must still happen.
    /// </summary>
    [Theory]
    [InlineData("OnShow")]
    [InlineData("OnUpdate")]
    [InlineData("OnAttached")]
    [InlineData("OnAttachTo")]
    [InlineData("OnDetached")]
    [InlineData("OnDetachFrom")]
    [InlineData("OnHide")]
    [InlineData("OnRecycle")]
    public void AnErrorInTheLogicIsLoggedWithTheCurrentIdAndTheSequenceGoesOn(string operation)
    {
        Build();
        var parent = Show<RecordingLogic>("p");
        var child = Show<RecordingLogic>("old");
        // Changing the id after the show exposes a message built from a remembered id, which would
        // say "[old]".
        Things.ResetThingId("old", "new");
        RecordingLogic.Throwing.Add(operation);
        // Both things were shown before the callback was set to throw, so OnShow needs a fresh
        // show to fail in.
        if (operation == "OnShow") child = Show<RecordingLogic>("shown");

        // These five steps reach the remaining callbacks: attach, detach, an update, the hide, and
        // the recycle in the last frame.
        Things.AttachThing(child, parent);
        Things.DetachThing(child);
        Stage.RunFrame();
        Things.HideThing(child);
        Stage.RunFrame();

        string id = operation == "OnShow" ? "shown" : "new";
        // The parent hears of attach and detach; the child of the rest.
        string who = operation is "OnAttached" or "OnDetached" ? "p" : id;
        var errors = Lines(LogLevel.Error).Where(l => l.StartsWith($"Thing '[{who}]{Box}' {operation} with exception '", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(errors);
        Assert.Contains($"{operation} broke", errors[0]);
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("[old]", StringComparison.Ordinal));
        Assert.False(Things.HasThing(id)); // the hide went through all the same
        Assert.Contains(Bus, l => l.StartsWith($"ShowThingSuccess {(operation == "OnShow" ? "shown" : "p")}", StringComparison.Ordinal));
        if (operation == "OnRecycle")
        {
            Assert.True(child.Logic!.Enabled); // the failed recycle left the logic enabled
            // The id is cleared even though the recycle callback threw.
            Assert.Equal(string.Empty, child.Id);
        }
    }

    /// <summary>
    /// A throwing OnInit is tolerated like the other callbacks: the thing still becomes visible and
    /// reports success. Only a logic that cannot be created turns a show into a failure.
    /// </summary>
    [Fact]
    public void AnErrorInTheLogicsOnInitIsLoggedAndTheShowCompletes()
    {
        Build();
        RecordingLogic.Throwing.Add("OnInit");
        var thing = Show<RecordingLogic>("a", userData: "u");
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith($"Thing '[a]{Box}' OnInit with exception '", StringComparison.Ordinal));
        Stage.RunFrame();
        Assert.Contains("ShowThingSuccess a RecordingLogic u", Bus);
        Assert.True(thing.Logic!.Visible);
    }

    /// <summary>
    /// Visible drives the active state of the scene object, but only between show and hide. After
    /// the hide it reads false, and writing it logs a warning and leaves the object inactive.
    /// </summary>
    [Fact]
    public void VisibleCanBeWrittenOnlyWhileTheThingIsAvailable()
    {
        Build();
        var thing = Show<RecordingLogic>("a");
        var logic = thing.Logic!;
        Assert.True(logic.Available);
        Assert.True(logic.Visible);
        Assert.True(thing.Owner.ActiveSelf);

        logic.Visible = false;
        Assert.False(thing.Owner.ActiveSelf);
        Assert.False(logic.Visible);
        logic.Visible = true;
        Assert.True(thing.Owner.ActiveSelf);

        Things.HideThing("a");
        Assert.False(logic.Available);
        Assert.False(logic.Visible);
        Assert.False(thing.Owner.ActiveSelf);
        // The name can still be set on a hidden thing. It passes through to the scene object, and
        // the warning below quotes it.
        logic.Name = "Renamed";
        logic.Visible = true;
        Assert.Equal(new[] { "Thing 'Renamed' is not available." }, Lines(LogLevel.Warning));
        Assert.False(thing.Owner.ActiveSelf);
        Assert.Equal("Renamed", thing.Owner.Name);
    }

    [Fact]
    public void ADetachedThingGoesBackUnderItsGroupsObjectWithTheCallersUserData()
    {
        Build();
        var parent = Show<RecordingLogic>("p");
        var other = Show<RecordingLogic>("q", group: "B");
        var child = Show<RecordingLogic>("c", Ball);
        // Taken before any attach, as this is the object the child must return to at the end.
        var groupObject = child.Owner.Parent!;
        Assert.Equal("Thing Group - A", groupObject.Name);

        Things.AttachThing(child, parent, "Socket", "first");
        Assert.Same(parent.Owner.FindChild("Socket"), child.Owner.Parent);
        LogicCalls.Clear();

        // A re-attach detaches from the old parent with the new request: the logics see the caller's own data.
        Things.AttachThing(child, other, (object)"second");
        // Leaving the old parent comes first, and at each step the parent hears before the child.
        // "Box" is the object attached to, the new parent itself, since no path was given.
        Assert.Equal(new[] { "p:OnDetached c second", "c:OnDetachFrom p second", "q:OnAttached c Box second", "c:OnAttachTo q Box second" },
            LogicCalls.Lines);
        Assert.Same(other.Owner, child.Owner.Parent);

        LogicCalls.Clear();
        var marker = new object();
        Things.DetachThing(child, marker);
        Assert.Equal(new[] { $"q:OnDetached c {marker}", $"c:OnDetachFrom q {marker}" }, LogicCalls.Lines);
        Assert.Same(groupObject, child.Owner.Parent); // its original parent, not the last one
        Assert.DoesNotContain(Lines(LogLevel.Error), l => l.Contains("OnDetach", StringComparison.Ordinal));
    }

    /// <summary>
    /// Calls OnInit directly with arguments the manager would not pass: a reused instance with a
    /// different group, no record at all, and an object that is not a record.
    /// </summary>
    [Fact]
    public void OnInitRefusesAThingItCannotServeAndTheShowFailsWithTheReason()
    {
        Build();
        var thing = Show<RecordingLogic>("a");
        // The thing was shown in group A, so claiming reuse under B contradicts the group it
        // already has.
        var foreign = Things.GetThingGroup("B")!;
        var record = ShowThingLogicInfo.Create(typeof(RecordingLogic), null);
        var e = Assert.Throws<FrameworkException>(() => thing.OnInit("x", Box, foreign, isNewInstance: false, record));
        Assert.Equal("Thing group is inconsistent for non-new-instance thing.", e.Message);
        Assert.Contains("Thing group is inconsistent for non-new-instance thing.", Lines(LogLevel.Error));
        // The test created this record itself, so the test has to return it.
        Framework.Pooling.RecordPool.GiveBack(record);
        Assert.Throws<ArgumentNullException>(() => thing.OnInit("x", Box, thing.ThingGroup!, isNewInstance: false, null));
        Assert.Throws<InvalidCastException>(() => thing.OnInit("x", Box, thing.ThingGroup!, isNewInstance: false, "not a record"));
        thing.OnIdReset("a"); // back to what the manager knows, for the teardown
    }

    /// <summary>
    /// The reason has to appear in three places: the error log, the manager's warning and the
    /// failure event. No success event may accompany it.
    /// </summary>
    [Theory]
    [InlineData(typeof(string), "Thing 'Assets/Things/Box.template.json' can not add thing logic.")]
    [InlineData(typeof(AbstractLogic), "Thing 'Assets/Things/Box.template.json' can not add thing logic.")]
    [InlineData(null, "Thing logic type is invalid.")]
    public void AShowWhoseLogicCannotBeMadeIsReportedAsAFailure(Type? logicType, string reason)
    {
        Build();
        // The component turns a null type away before it reaches the manager, so that case has to
        // enter further down.
        if (logicType is null)
        {
            // Only a request that bypasses the component can come without a type.
            Manager.ShowThing("a", Box, "A", ShowThingLogicInfo.Create(null, "u"));
        }
        else Things.ShowThing("a", logicType, Box, "A", "u");
        // On a timeout the assertion prints the framework and engine logs, which show how far the
        // show got.
        Assert.True(Run(() => Bus.Any(l => l.StartsWith("ShowThingFailure", StringComparison.Ordinal))), string.Join("\n", Log.Entries.Select(e => e.Text).Concat(EngineLines.Select(e => e.Text))));

        Assert.Contains(reason, Lines(LogLevel.Error));
        var warning = Assert.Single(Lines(LogLevel.Warning));
        Assert.StartsWith($"Show thing failure, thing id 'a', asset name '{Box}', thing group name 'A', error message '", warning);
        Assert.Contains(reason, warning);
        var failure = Assert.Single(Bus);
        // With no logic type the name is empty, so the expected text has two spaces between "a"
        // and "u".
        Assert.StartsWith($"ShowThingFailure a {logicType?.Name} u LaunchShell.Framework.FrameworkException: {reason}", failure);
        Assert.DoesNotContain(Bus, l => l.StartsWith("ShowThingSuccess", StringComparison.Ordinal));
    }

    /// <summary>
    /// CreateThing answers a bad instance with null and an error line, while InstantiateThing lets
    /// the failed cast throw.
    /// </summary>
    [Fact]
    public void TheDefaultHelperRefusesAnInstanceThatIsNoLiveSceneObject()
    {
        Build();
        var helper = Stage.Find("Launch Shell/Thing/Thing Helper")!.GetBehaviour<DefaultThingHelper>()!;
        var group = Things.GetThingGroup("A")!;
        var gone = new SceneObject(Stage, "Gone");
        SceneObject.Destroy(gone);
        // Destruction is carried out with the frame, so without this one the object would still
        // count as alive.
        Stage.RunFrame();
        Assert.Null(helper.CreateThing(new object(), group, null));
        Assert.Null(helper.CreateThing(gone, group, null));
        Assert.Equal(new[] { "Thing instance is invalid.", "Thing instance is invalid." }, Lines(LogLevel.Error));
        Assert.Throws<InvalidCastException>(() => helper.InstantiateThing("not an engine object"));
    }
}
