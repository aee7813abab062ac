using LaunchShell.Framework.Events;
using LaunchShell.HotUpdate;
using LaunchShell.Launch;

namespace LaunchShell.Tests.HotUpdate;

/// <summary>Every load event the loader raises, in delivery order, as short lines: "hot A.dll ok", "meta B.dll 3".</summary>
internal sealed class LoadRecorder
{
    private readonly List<string> m_Lines = new();

    public LoadRecorder()
    {
        AppEntry.Event!.Subscribe(LoadMetadataEventArgs.EventId, OnEvent);
        AppEntry.Event.Subscribe(LoadHotUpdateEventArgs.EventId, OnEvent);
    }

    public IReadOnlyList<string> Lines => m_Lines;

    /// <summary>Called for each event as it is delivered, before it is recorded.</summary>
    public Action<EventRecordBase>? OnDelivered { get; set; }

    public List<object?> UserData { get; } = new();

    private void OnEvent(object? sender, EventRecordBase e)
    {
        OnDelivered?.Invoke(e);
        switch (e)
        {
            case LoadMetadataEventArgs m:
                m_Lines.Add($"meta {Short(m.DllName)} {m.ErrorCode}");
                UserData.Add(m.UserData);
                break;
            case LoadHotUpdateEventArgs h:
                m_Lines.Add($"hot {Short(h.DllName)} {(h.Assembly is null ? "none" : "ok")}");
                UserData.Add(h.UserData);
                break;
        }
    }

    /// <summary>The image name from its asset path, which the events carry whole.</summary>
    private static string Short(string assetPath)
    {
        string prefix = assetPath.StartsWith(HotUpdateFixture.HotUpdateDir, StringComparison.Ordinal) ? HotUpdateFixture.HotUpdateDir
            : assetPath.StartsWith(HotUpdateFixture.MetadataDir, StringComparison.Ordinal) ? HotUpdateFixture.MetadataDir
            : throw new InvalidOperationException($"Unexpected image path '{assetPath}'.");
        if (!assetPath.EndsWith(".bytes", StringComparison.Ordinal)) throw new InvalidOperationException($"Unexpected image path '{assetPath}'.");
        return assetPath[prefix.Length..^".bytes".Length];
    }
}
