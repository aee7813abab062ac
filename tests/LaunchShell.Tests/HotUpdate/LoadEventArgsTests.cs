/*
 * Checks the two load event records without a scene or a loader. One test passes records through
 * the pool and looks for values left from their earlier use; the other raises both kinds through
 * the event hub and checks where each arrives. Framework state is reset before and after each
 * test, since the pool and the modules are static.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;
using LaunchShell.HotUpdate;

namespace LaunchShell.Tests.HotUpdate;

public sealed class LoadEventArgsTests : IDisposable
{
    public LoadEventArgsTests() => FrameworkState.Reset();

    public void Dispose() => FrameworkState.Reset();

    [Fact]
    public void ARecordTakenAgainCarriesOnlyWhatCreateSets()
    {
        var metadata = LoadMetadataEventArgs.Create("Assets/GameMain/Dlls/Metadata/A.dll.bytes", 4, "owner");
        RecordPool.GiveBack(metadata);
        Assert.Null(metadata.DllName);
        Assert.Equal(0, metadata.ErrorCode);
        Assert.Null(metadata.UserData);

        // The new values differ from the earlier 4 and "owner", so anything left over would show.
        // The same instance must come back, or the test would prove nothing about reuse.
        var again = LoadMetadataEventArgs.Create("B", 0, null);
        Assert.Same(metadata, again);
        Assert.Equal(("B", 0, (object?)null), (again.DllName, again.ErrorCode, again.UserData));

        var hotUpdate = LoadHotUpdateEventArgs.Create("C", typeof(LoadEventArgsTests).Assembly, 1);
        RecordPool.GiveBack(hotUpdate);
        Assert.Equal(((string?)null, (System.Reflection.Assembly?)null, (object?)null), (hotUpdate.DllName, hotUpdate.Assembly, hotUpdate.UserData));
        Assert.Same(hotUpdate, LoadHotUpdateEventArgs.Create("D", null, null));
    }

    [Fact]
    public void EachRecordReachesOnlyTheHandlersOfItsOwnId()
    {
        // Both handlers cast without a check, so a record sent to the wrong id would throw instead
        // of passing unnoticed.
        var events = LaunchShell.Framework.Modules.ModuleRegistry.Get<LaunchShell.Framework.Events.IEventHub>();
        var seen = new List<(string Handler, string? DllName)>();
        events.Subscribe(LoadMetadataEventArgs.EventId, (_, e) => seen.Add(("metadata", ((LoadMetadataEventArgs)e).DllName)));
        events.Subscribe(LoadHotUpdateEventArgs.EventId, (_, e) => seen.Add(("assembly", ((LoadHotUpdateEventArgs)e).DllName)));

        events.Raise(this, LoadMetadataEventArgs.Create("A", 0, null));
        events.Raise(this, LoadHotUpdateEventArgs.Create("B", null, null));
        events.Raise(this, LoadMetadataEventArgs.Create("C", 0, null));
        // Runs the modules once so that queued records are delivered before seen is read.
        LaunchShell.Framework.Modules.ModuleRegistry.Update(0f, 0f);

        Assert.Equal([("metadata", "A"), ("assembly", "B"), ("metadata", "C")], seen);
        Assert.NotEqual(LoadMetadataEventArgs.EventId, LoadHotUpdateEventArgs.EventId);
    }
}
