/*
 * Checks the order in which a stage runs the steps of its behaviours, and how objects are found,
 * nested and destroyed. A private probe writes its owner's name and the step into a shared static
 * log, and most tests compare that log with an exact list. Creation and enabling happen at once
 * outside a build, starting and frame steps wait for a frame, and destruction takes effect while a
 * frame runs. Tests clear the log part way when the earlier steps are not what they examine.
 */
using LaunchShell.Engine;

namespace LaunchShell.Engine.Tests;

public sealed class StepOrderTests : IDisposable
{
    private readonly Stage m_Stage = new(new ManualClock());
    /// <summary>
    /// Static so that probes can write to it without a reference to the test. It outlives each test
    /// instance, which is why the constructor clears it.
    /// </summary>
    private static readonly List<string> s_Log = new();

    public StepOrderTests() => s_Log.Clear();

    public void Dispose() => m_Stage.Dispose();

    /// <summary>
    /// Each entry is the owner's name and the step, such as "a:created", so one list shows the
    /// order across several objects.
    /// </summary>
    private sealed class Probe : Behaviour
    {
        protected override void OnCreated() => s_Log.Add($"{Owner.Name}:created");
        protected override void OnEnabled() => s_Log.Add($"{Owner.Name}:enabled");
        protected override void OnDisabled() => s_Log.Add($"{Owner.Name}:disabled");
        protected override void OnStarted() => s_Log.Add($"{Owner.Name}:started");
        protected override void OnFrame() => s_Log.Add($"{Owner.Name}:frame");
        protected override void OnDestroying() => s_Log.Add($"{Owner.Name}:destroying");
    }

    [Fact]
    public void AddingRunsCreationAndEnableAtOnceAndStartBeforeFirstFrame()
    {
        // The object is made without naming a stage, and the frame of m_Stage still runs its
        // steps.
        var o = new SceneObject("a");
        o.AddBehaviour<Probe>();
        Assert.Equal(new[] { "a:created", "a:enabled" }, s_Log);
        m_Stage.RunFrame();
        Assert.Equal(new[] { "a:created", "a:enabled", "a:started", "a:frame" }, s_Log);
    }

    /// <summary>
    /// Children are torn down before their parent, and each object is disabled before it is
    /// destroyed.
    /// </summary>
    [Fact]
    public void DestructionIsDeferredToTheEndOfTheFrameAndTakesChildren()
    {
        var parent = new SceneObject("p");
        parent.AddBehaviour<Probe>();
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddBehaviour<Probe>();
        m_Stage.RunFrame();
        s_Log.Clear();
        SceneObject.Destroy(parent);
        // Destroy only marks the object: parent and child still count as alive until the next
        // frame has run.
        Assert.True(parent.IsAlive);
        Assert.True(child.IsPresent());
        m_Stage.RunFrame();
        Assert.False(parent.IsAlive);
        Assert.False(child.IsPresent());
        // There is no "frame" entry, so a behaviour marked for destruction gets no further frame
        // step even though a frame runs.
        Assert.Equal(new[] { "c:disabled", "c:destroying", "p:disabled", "p:destroying" }, s_Log);
    }

    /// <summary>
    /// The child's own flag is never touched; it follows its parent. The log shows no second
    /// "created", since creation happens once in a behaviour's life, and no "started", because no
    /// frame is run.
    /// </summary>
    [Fact]
    public void DeactivationDisablesChildrenAndReactivationEnablesWithoutNewCreation()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.AddBehaviour<Probe>();
        s_Log.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:disabled", "c:enabled" }, s_Log);
    }

    /// <summary>
    /// This overload takes the type as a run-time value, so the compiler cannot rule out a string
    /// and the method has to check it.
    /// </summary>
    [Fact]
    public void AddingANonBehaviourTypeIsRefused()
    {
        var o = new SceneObject("x");
        Assert.Throws<ArgumentException>(() => o.AddBehaviour(typeof(string)));
    }

    /// <summary>
    /// Builds nest by count. Ending the inner one hands over its root but runs nothing, as the
    /// empty log shows; ending the outer one runs the roots in the order they were handed over.
    /// </summary>
    [Fact]
    public void ANestedBuildRunsItsRootsWhenTheOutermostBuildEnds()
    {
        m_Stage.BeginBuild();
        m_Stage.BeginBuild();
        var inner = new SceneObject("inner");
        inner.AddBehaviour<Probe>();
        m_Stage.EndBuild(inner);
        Assert.Empty(s_Log);
        var outer = new SceneObject("outer");
        outer.AddBehaviour<Probe>();
        m_Stage.EndBuild(outer);
        Assert.Equal(new[] { "inner:created", "inner:enabled", "outer:created", "outer:enabled" }, s_Log);
        // Both builds are closed by now, so one more EndBuild has no BeginBuild to match and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => m_Stage.EndBuild());
    }

    /// <summary>
    /// Two roots share the name Ui; the first holds Forms and the second Groups/Top. Finding
    /// "Ui/Groups/Top" means the search goes on to the second root after the first has failed, and
    /// a path found under neither gives null.
    /// </summary>
    [Theory]
    [InlineData("Ui", "Ui")]
    [InlineData("Ui/Forms", "Ui/Forms")]
    [InlineData("Ui/Groups/Top", "Ui/Groups/Top")]
    [InlineData("Ui/Missing", null)]
    [InlineData("Nope", null)]
    public void FindLooksThroughEveryRootOfTheName(string path, string? expected)
    {
        var first = new SceneObject("Ui");
        new SceneObject("Forms").SetParent(first);
        var second = new SceneObject("Ui");
        var groups = new SceneObject("Groups");
        groups.SetParent(second);
        new SceneObject("Top").SetParent(groups);
        Assert.Equal(expected, m_Stage.Find(path)?.Transform.Path);
    }

    /// <summary>
    /// A behaviour belongs to one object for good, so attaching it to another throws instead of
    /// moving it.
    /// </summary>
    [Fact]
    public void ABehaviourCannotBeAttachedToASecondObject()
    {
        var b = new SceneObject("one").AddBehaviour<Probe>();
        Assert.Throws<InvalidOperationException>(() => new SceneObject("two").AttachBehaviour(b));
    }
}
