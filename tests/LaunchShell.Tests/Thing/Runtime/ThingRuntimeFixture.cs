/*
 * Gives each test a fresh stage in which a Thing component works on template files in a temporary
 * folder, and logics that write down what they are told. The constructor resets static state and
 * writes the templates; a test then calls Build to load a scene and Show to bring things in, and
 * reads the outcome from Bus, Log, EngineLines and LogicCalls.Lines. Dispose runs one more frame,
 * checks the pool's in-use counts and puts the sinks back. The sinks, LogicCalls and
 * RecordingLogic.Throwing are static, so tests built on this must not run in parallel with each
 * other.
 */
using System.Text.Json;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;
using LaunchShell.Things.Core;
using LaunchShell.Things.Runtime;

namespace LaunchShell.Tests.Things.Runtime;

/// <summary>
/// A stage with the base component in editor resource mode (templates read straight from a folder of the test's own),
/// the event and resource components and a Thing component with groups "A" and "B". Bus events are copied as they are
/// delivered. Every test ends with the pooled records checked: nothing taken is left out but what the manager holds.
/// </summary>
public abstract class ThingRuntimeFixture : IDisposable
{
    public const string Box = "Assets/Things/Box.template.json";
    public const string Ball = "Assets/Things/Ball.template.json";

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was set
    /// before the constructor replaces it; Dispose puts it back.
    /// </summary>
    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    protected ThingRuntimeFixture()
    {
        // The static state outlives a test instance, so it is cleared before the stage is made;
        // otherwise lines and Throwing entries of an earlier test would show up in this one.
        FrameworkState.Reset();
        LogicCalls.Clear();
        RecordingLogic.Throwing.Clear();
        Logger.Sink = Log;
        // The lock allows lines from several threads; a test that reads the list while loads may
        // still be running should take the same lock.
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        Stage.Assets.Root = AssetRoot;
        // Three levels deep (Box, Socket, Tip), so that a child can be attached to a nested
        // transform as well as to the root.
        WriteAsset(Box, """
            { "objects": [ { "name": "Box", "rect": { "extraSize": [100, 100] },
                "components": [ { "type": "LaunchShell.Engine.FlatImage" } ],
                "children": [ { "name": "Socket", "rect": { "anchorOffset": [40, 0] }, "children": [ { "name": "Tip", "rect": {} } ] } ] } ] }
            """);
        // A single object without children, for use beside Box.
        WriteAsset(Ball, """
            { "objects": [ { "name": "Ball", "rect": { "extraSize": [40, 40] }, "components": [ { "type": "LaunchShell.Engine.FlatImage" } ] } ] }
            """);
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    /// <summary>
    /// Created by the initialiser, one folder for each test instance, so assets written by one test
    /// are not seen by another; Dispose deletes it.
    /// </summary>
    protected string AssetRoot { get; } = Directory.CreateTempSubdirectory("launchshell-things-").FullName;

    /// <summary>
    /// Null until Build has loaded a scene. Dispose relies on that to leave out the balance check
    /// when there is no component to ask.
    /// </summary>
    protected ThingComponent Things { get; private set; } = null!;

    /// <summary>
    /// Looked up on each use rather than kept, so it follows the module registry.
    /// </summary>
    protected IThingManager Manager => ModuleRegistry.Get<IThingManager>();

    /// <summary>Bus events as delivered, one line each: "ShowThingSuccess id logic userData" and the like.</summary>
    protected List<string> Bus { get; } = new();

    /// <summary>Set by tests that leave a record out of the pool on purpose.</summary>
    protected bool SkipBalanceCheck { get; set; }

    /// <summary>
    /// Writes below AssetRoot, making the folders on the way and replacing a file already there:
    /// Box ends up as Assets/Things/Box.template.json inside the temporary folder.
    /// </summary>
    protected void WriteAsset(string assetPath, string text)
    {
        var full = Path.Combine(AssetRoot, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>Loads the scene and runs its first frame, so the component has wired the manager.</summary>
    protected void Build(bool updateEvents = false, bool dependencyEvents = false, object[]? groups = null, bool subscribe = true,
        Dictionary<string, object>? moreFields = null, bool withResource = true)
    {
        // Property names of these anonymous objects become JSON keys, so they must match the
        // component's field names. Group A gives no capacity and so leaves it to the component.
        groups ??= new object[] { new { m_Name = "A" }, new { m_Name = "B", m_InstanceCapacity = 4 } };
        var objects = new object[]
        {
            new
            {
                name = "Launch Shell",
                components = new object[]
                {
                    new { type = "LaunchShell.Framework.Components.BaseComponent", fields = new { editorResourceMode = true } },
                },
                children = new object[]
                {
                    new { name = "Event", components = new object[] { new { type = "LaunchShell.Framework.Events.EventComponent" } } },
                    new { name = "Resource", components = withResource ? new object[] { new { type = "LaunchShell.Framework.Resource.ResourceComponent" } } : Array.Empty<object>() },
                    new
                    {
                        name = "Thing",
                        components = new object[]
                        {
                            new
                            {
                                // Entries of moreFields can only add keys: ToDictionary throws on
                                // a duplicate, so the three fields named here are set through the
                                // parameters of Build.
                                type = "LaunchShell.Things.Runtime.ThingComponent",
                                fields = new Dictionary<string, object>
                                {
                                    ["m_EnableShowThingUpdateEvent"] = updateEvents,
                                    ["m_EnableShowThingDependencyAssetEvent"] = dependencyEvents,
                                    ["m_ThingGroups"] = groups,
                                }.Concat(moreFields ?? new()).ToDictionary(),
                            },
                        },
                    },
                },
            },
        };
        // The objects go through JSON text and the scene parser, as a scene document would. The
        // component lookups below need the scene to be loaded first.
        Stage.LoadScene(SceneDocument.Parse(JsonSerializer.Serialize(new { objects }), "Things.scene.json"));
        Things = ComponentRegistry.Get<ThingComponent>()!;
        if (subscribe)
        {
            // Subscribed ahead of the first frame, so that events delivered during that frame
            // reach Bus too. With subscribe false, Bus stays empty.
            var events = ComponentRegistry.Get<EventComponent>()!;
            events.Subscribe(ShowThingSuccessEvent.EventId, OnBus);
            events.Subscribe(ShowThingFailureEvent.EventId, OnBus);
            events.Subscribe(ShowThingUpdateEvent.EventId, OnBus);
            events.Subscribe(ShowThingDependencyAssetEvent.EventId, OnBus);
            events.Subscribe(HideThingCompleteEvent.EventId, OnBus);
        }
        Stage.RunFrame();
    }

    /// <summary>
    /// Turns an event into text at once, because event records go back to the pool after delivery
    /// and must not be kept. A null part prints as nothing but its spaces stay: a failure of "a"
    /// with RecordingLogic, no user data and the message "x\ny" gives "ShowThingFailure a
    /// RecordingLogic  x", with two spaces before the x.
    /// </summary>
    private void OnBus(object? sender, EventRecordBase e)
    {
        Assert.Same(Things, sender);
        Bus.Add(e switch
        {
            ShowThingSuccessEvent s => $"ShowThingSuccess {s.Thing!.Id} {s.ThingLogicType?.Name} {s.UserData}",
            ShowThingFailureEvent f => $"ShowThingFailure {f.ThingId} {f.ThingLogicType?.Name} {f.UserData} {f.ErrorMessage?.Split('\n')[0]}",
            ShowThingUpdateEvent u => $"ShowThingUpdate {u.ThingId} {u.ThingLogicType?.Name} {u.Progress} {u.UserData}",
            ShowThingDependencyAssetEvent d => $"ShowThingDependencyAsset {d.ThingId} {d.ThingLogicType?.Name} {d.DependencyAssetName} {d.LoadedCount}/{d.TotalCount} {d.UserData}",
            HideThingCompleteEvent h => $"HideThingComplete {h.ThingId} {h.ThingGroup?.Name} {h.UserData}",
            _ => e.GetType().Name,
        });
    }

    /// <summary>Shows through the component and steps frames until the thing is registered.</summary>
    protected Thing Show<TLogic>(string id, string asset = Box, string group = "A", object? userData = null) where TLogic : ThingLogic
    {
        // Only asks for the thing; its asset may take frames to load, hence the wait for HasThing
        // before GetThing is used.
        Things.ShowThing<TLogic>(id, asset, group, userData);
        Assert.True(Run(() => Things.HasThing(id)), $"'{id}' was not shown");
        return Things.GetThing(id)!;
    }

    /// <summary>
    /// Returns whether the condition came true; the frame limit keeps a condition that stays false
    /// from hanging the test run.
    /// </summary>
    protected bool Run(Func<bool> condition, int maxFrames = 1_000_000) => Stage.RunUntil(condition, maxFrames, 20);

    /// <summary>
    /// Assert.IsType wants the exact type: a thing with OtherLogic fails
    /// LogicOf&lt;RecordingLogic&gt;, although one derives from the other.
    /// </summary>
    protected static T LogicOf<T>(Thing thing) where T : ThingLogic => Assert.IsType<T>(thing.Logic);

    protected string[] Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToArray();

    protected static int InUse<T>() where T : class, IPoolable => RecordPool.GetCounters<T>().InUse;

    /// <summary>Show and attach records are back unless a load is still pending; bus events are back once delivered.</summary>
    protected void AssertRecordsBalanced()
    {
        // A show record belongs to its load until that ends, so two pending loads allow two
        // records in use. The event counts below reach zero only after queued events are
        // delivered, so a frame has to run before this is called.
        Assert.Equal(Manager.GetAllLoadingThingIds().Length, InUse<ShowThingLogicInfo>());
        Assert.Equal(0, InUse<AttachThingInfo>());
        Assert.Equal(0, InUse<ShowThingSuccessEvent>());
        Assert.Equal(0, InUse<ShowThingFailureEvent>());
        Assert.Equal(0, InUse<ShowThingUpdateEvent>());
        Assert.Equal(0, InUse<ShowThingDependencyAssetEvent>());
        Assert.Equal(0, InUse<HideThingCompleteEvent>());
    }

    public virtual void Dispose()
    {
        try
        {
            if (!SkipBalanceCheck && Things is not null)
            {
                Stage.RunFrame(); // deliver what is queued
                AssertRecordsBalanced();
            }
        }
        finally
        {
            // In the finally block, so a failed balance check still cleans up for the next test.
            // The stage goes first, while the test's own sinks are in place to take what it logs
            // on the way down.
            Stage.Dispose();
            FrameworkState.Reset();
            EngineLog.Sink = m_PreviousEngineSink;
            Logger.ResetSink();
            try { Directory.Delete(AssetRoot, recursive: true); }
            catch (IOException) { /* a worker may still hold a file */ }
        }
    }
}

/// <summary>What the test logics were told, as "name:Operation detail" lines.</summary>
public static class LogicCalls
{
    /// <summary>
    /// Static because the engine creates the logics and a test has no instance to hand a list to;
    /// lines stand in call order.
    /// </summary>
    public static List<string> Lines { get; } = new();

    public static void Clear() => Lines.Clear();

    /// <summary>
    /// Compares whole lines, detail included: "a:OnShow" does not count "a:OnShow data".
    /// </summary>
    public static int Count(string line) => Lines.Count(l => l == line);
}

/// <summary>A logic that writes each notification to <see cref="LogicCalls"/> and runs the base behaviour.</summary>
public class RecordingLogic : ThingLogic
{
    /// <summary>Operations that throw instead of being recorded.</summary>
    public static HashSet<string> Throwing { get; } = new();

    /// <summary>
    /// Here the base runs before Record, so with "OnInit" in Throwing the base behaviour has
    /// already happened; in the other overrides that call the base, a throw keeps it from running.
    /// </summary>
    protected internal override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Record("OnInit", userData);
    }

    protected internal override void OnRecycle()
    {
        Record("OnRecycle", null);
        base.OnRecycle();
    }

    protected internal override void OnShow(object? userData)
    {
        Record("OnShow", userData);
        base.OnShow(userData);
    }

    /// <summary>
    /// The line does not tell whether this was a shutdown; that flag only goes on to the base.
    /// </summary>
    protected internal override void OnHide(bool isShutdown, object? userData)
    {
        Record("OnHide", userData);
        base.OnHide(isShutdown, userData);
    }

    /// <summary>
    /// Told to the parent. The detail is child id, name of the object attached to, user data, as in
    /// "box:OnAttached ball Socket x".
    /// </summary>
    protected internal override void OnAttached(ThingLogic childThing, Transform parentTransform, object? userData)
    {
        Record("OnAttached", $"{childThing.Thing!.Id} {parentTransform.Owner.Name} {userData}");
        base.OnAttached(childThing, parentTransform, userData);
    }

    protected internal override void OnDetached(ThingLogic childThing, object? userData)
    {
        Record("OnDetached", $"{childThing.Thing!.Id} {userData}");
        base.OnDetached(childThing, userData);
    }

    /// <summary>
    /// The child's side of an attachment: the line starts with the child's id and the detail names
    /// the parent.
    /// </summary>
    protected internal override void OnAttachTo(ThingLogic parentThing, Transform parentTransform, object? userData)
    {
        Record("OnAttachTo", $"{parentThing.Thing!.Id} {parentTransform.Owner.Name} {userData}");
        base.OnAttachTo(parentThing, parentTransform, userData);
    }

    protected internal override void OnDetachFrom(ThingLogic parentThing, object? userData)
    {
        Record("OnDetachFrom", $"{parentThing.Thing!.Id} {userData}");
        base.OnDetachFrom(parentThing, userData);
    }

    protected internal override void OnUpdate(float elapseSeconds, float realElapseSeconds) => Record("OnUpdate", null);

    /// <summary>
    /// Throws in place of adding a line when the operation's exact method name is in Throwing.
    /// TrimEnd drops the blank left by a null detail, giving "box:OnRecycle".
    /// </summary>
    private void Record(string operation, object? detail)
    {
        if (Throwing.Contains(operation)) throw new InvalidOperationException($"{operation} broke");
        LogicCalls.Lines.Add($"{Thing?.Id}:{operation} {detail}".TrimEnd());
    }
}

/// <summary>
/// Records just as its base does, but is a type of its own, so tests can tell which logic type a
/// thing was given.
/// </summary>
public sealed class OtherLogic : RecordingLogic
{
}

/// <summary>
/// Meets the ThingLogic constraint of Show but can not be instantiated.
/// </summary>
public abstract class AbstractLogic : ThingLogic
{
}
