using System.Diagnostics.Tracing;

namespace LaunchShell.Bench;

/// <summary>
/// The runtime's allocation samples (one event per about 100 KB allocated, naming the type that crossed the mark),
/// counted by type: where the bytes go, without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, int> m_Counts = new();
    private readonly object m_Lock = new();
    public volatile bool Recording;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        var name = at >= 0 ? e.Payload?[at] as string ?? "?" : "?";
        lock (m_Lock) m_Counts[name] = m_Counts.GetValueOrDefault(name) + 1;
    }

    /// <summary>For a compiler-made type (a closure, a state machine), the loaded types that hold one of that name.</summary>
    private static string Where(string name)
    {
        if (!name.StartsWith('<')) return string.Empty;
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(a => { try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return e.Types.OfType<Type>().ToArray(); } })
            .Where(t => t.Name == name && t.DeclaringType is not null)
            .Select(t => t.DeclaringType!.FullName)
            .Distinct()
            .Take(4);
        return " in " + string.Join(", ", owners);
    }

    public void Print()
    {
        lock (m_Lock)
        {
            if (m_Counts.Count == 0) return;
            Console.WriteLine("  allocation samples by type (about 100 KB each):");
            foreach (var (name, count) in m_Counts.OrderByDescending(p => p.Value))
                Console.WriteLine($"    {count,5}  {name}{Where(name)}");
        }
    }
}
