using System.Numerics;

namespace LaunchShell.Engine.Tests;

// Behaviours and records that scene documents in the tests fill; their fields are private on purpose.

public enum Mood { Calm, Busy }

public abstract class HolderBase : Behaviour
{
    private string baseNote = string.Empty;
    public string BaseNote => baseNote;
}

public sealed class Holder : HolderBase
{
    private string title = string.Empty;
    private int count;
    private float ratio;
    private bool flag;
    private Mood mood;
    private Vector2 offset;
    private Vector3 place;
    private Color tint;
    private long? maybe;
    private TextAsset? textAsset;
    private ProbeData? data;
    private Slider? bar;
    private UiRect? area;
    private SceneObject? target;
    private Holder? other;
    private readonly List<Entry> entries = new();
    private string[] names = Array.Empty<string>();
    private List<Slider> sliders = new();
    private Dictionary<string, int> scratch = new();
    private Action? callback;

    public string Title => title;
    public int Count => count;
    public float Ratio => ratio;
    public bool Flag => flag;
    public Mood Mood => mood;
    public Vector2 Offset => offset;
    public Vector3 Place => place;
    public Color Tint => tint;
    public long? Maybe => maybe;
    public TextAsset? TextAsset => textAsset;
    public ProbeData? Data => data;
    public Slider? Bar => bar;
    public UiRect? Area => area;
    public SceneObject? Target => target;
    public Holder? Other => other;
    public List<Entry> Entries => entries;
    public string[] Names => names;
    public List<Slider> Sliders => sliders;
    public Dictionary<string, int> Scratch => scratch;
    public Action? Callback { get => callback; set => callback = value; }

    /// <summary>What the creation step saw: the bar's value proves fields were filled before creation ran.</summary>
    public float? BarValueAtCreation { get; private set; }

    public int Created { get; private set; }

    protected override void OnCreated()
    {
        Created++;
        BarValueAtCreation = bar?.Value;
    }
}

/// <summary>A small settings record, as components keep lists of them.</summary>
public sealed class Entry
{
    private string m_Name = string.Empty;
    private float m_Interval = 60f;
    private int m_Capacity = 16;

    public string Name => m_Name;
    public float Interval => m_Interval;
    public int Capacity => m_Capacity;
}

/// <summary>A data asset with private and public fields.</summary>
public sealed class ProbeData : DataAsset
{
    public string gameVersion = string.Empty;
    public int internalGameVersion;
    private string checkVersionUrl = string.Empty;
    public TextAsset? notes;
    public string CheckVersionUrl => checkVersionUrl;
}

/// <summary>Logs its steps into a shared list so tests can check their order.</summary>
public sealed class StepProbe : Behaviour
{
    public static readonly List<string> Log = new();
    private string label = string.Empty;

    private string Label => label.Length > 0 ? label : Owner.Name;

    protected override void OnCreated() => Log.Add($"{Label}:created");
    protected override void OnEnabled() => Log.Add($"{Label}:enabled");
    protected override void OnDisabled() => Log.Add($"{Label}:disabled");
    protected override void OnStarted() => Log.Add($"{Label}:started");
    protected override void OnFrame() => Log.Add($"{Label}:frame");
}

/// <summary>Finds another component at creation, as the launch's components do.</summary>
public sealed class Finder : Behaviour
{
    private Holder? holder;
    public Holder? Holder => holder;
    public string? SeenTitle { get; private set; }

    protected override void OnCreated() => SeenTitle = holder?.Title;
}
