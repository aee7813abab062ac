using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>
/// The UI graphic that draws a skeletal animation: it reads its skeleton document and images when created, plays
/// <see cref="ClipName"/> on layer 0 of its <see cref="Playback"/> and poses the skeleton every frame.
/// The skeleton's origin is the centre of the view's rectangle, one skeleton unit one canvas unit.
/// </summary>
public sealed class SkeletonView : Graphic
{
    [RuntimeState] private readonly SkeletonPlayback m_Playback = new();
    [RuntimeState] private SkeletonPose? m_Pose;
    [RuntimeState] private Texture?[] m_Images = Array.Empty<Texture?>();

    public SkeletonView()
    {
        m_Playback.Complete += layer => AnimationCompleted?.Invoke(layer.Clip.Name);
    }

    /// <summary>Asset path of the skeleton document.</summary>
    public string DocumentPath { get; set; } = string.Empty;

    /// <summary>The clip played from creation on.</summary>
    public string ClipName { get; set; } = string.Empty;

    public bool Loop { get; set; }

    /// <summary>Multiplies the frame time the clip advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The layers and their play-through notifications.</summary>
    public SkeletonPlayback Playback => m_Playback;

    /// <summary>The posed skeleton, once its document has been read; none when it could not be.</summary>
    public SkeletonPose? Pose => m_Pose;

    /// <summary>Whether a clip is under way: false when the document could not be read or names no such clip.</summary>
    public bool IsPlaying => m_Pose is not null && m_Playback.Layers.Count > 0;

    /// <summary>Raised with the clip's name each time it reaches its end (every loop when looping).</summary>
    public event Action<string>? AnimationCompleted;

    /// <summary>The image of a slot; none when it could not be loaded.</summary>
    public Texture? SlotImage(int slotIndex) => slotIndex >= 0 && slotIndex < m_Images.Length ? m_Images[slotIndex] : null;

    /// <summary>Each slot's image as posed now, in draw order.</summary>
    public IReadOnlyList<SkeletonQuad> Quads()
    {
        if (m_Pose is null) return Array.Empty<SkeletonQuad>();
        return m_Pose.Quads(i => SlotImage(i) is { } t ? new Vector2(t.Width, t.Height) : Vector2.Zero);
    }

    /// <summary>Switches to another clip from its start.</summary>
    public void Play(string clipName, bool loop)
    {
        ClipName = clipName;
        Loop = loop;
        if (m_Pose is not null) StartClip();
    }

    /// <summary>Reports a finished pass of the current clip, as the playback does.</summary>
    public void ReportComplete() => AnimationCompleted?.Invoke(ClipName);

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(DocumentPath))
        {
            EngineLog.Warning($"{this} has no skeleton document; nothing is drawn.");
            return;
        }
        var assets = Owner.Stage.Assets;
        SkeletonDocument document;
        try
        {
            document = SkeletonDocument.Parse(assets.ReadBytes(DocumentPath), AssetStore.Normalize(DocumentPath));
        }
        catch (Exception e) when (e is AssetException or SceneDocumentException)
        {
            EngineLog.Warning($"{this} cannot read its skeleton: {e.Message}");
            return;
        }
        m_Images = new Texture?[document.Slots.Count];
        for (int i = 0; i < document.Slots.Count; i++)
        {
            if (assets.TryLoad<Texture>(document.Slots[i].ImagePath, out var image)) m_Images[i] = image;
            else EngineLog.Warning($"{this}: the image '{document.Slots[i].ImagePath}' of slot '{document.Slots[i].Name}' cannot be loaded.");
        }
        m_Pose = new SkeletonPose(document);
        StartClip();
    }

    protected override void OnFrame()
    {
        if (m_Pose is null) return;
        m_Playback.Update(Owner.Stage.Time.Delta * TimeScale);
        if (m_Pose is not null) m_Playback.Apply(m_Pose);
    }

    private void StartClip()
    {
        if (string.IsNullOrEmpty(ClipName)) return;
        var clip = m_Pose!.Document.FindClip(ClipName);
        if (clip is null)
        {
            EngineLog.Warning($"{this}: the skeleton has no clip '{ClipName}'.");
            return;
        }
        m_Playback.Play(0, clip, Loop);
        m_Playback.Apply(m_Pose);
    }
}
