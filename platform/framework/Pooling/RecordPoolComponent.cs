using LaunchShell.Framework.Components;

namespace LaunchShell.Framework.Pooling;

/// <summary>The framework's record-pool component: a scene-side view of the pool's counters.</summary>
public sealed class RecordPoolComponent : ComponentBase
{
    public RecordPoolCounters[] GetAllCounters() => RecordPool.GetAllCounters();

    public RecordPoolCounters GetCounters(Type recordType) => RecordPool.GetCounters(recordType);
}
