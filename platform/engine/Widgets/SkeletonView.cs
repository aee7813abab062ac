using System.Numerics;

namespace LaunchShell.Engine;

/// <summary>
/// The UI graphic that draws a skeletal animation: it reads its skeleton document and images when created, plays
/// <see cref="AnimationName"/> on track 0 of its <see cref="AnimationState"/> and poses the skeleton every frame.
/// The skeleton's origin is the centre of the view's rectangle, one skeleton unit one canvas unit.
/// </summary>
public sealed class SkeletonView : Graphic
{
    [RuntimeState] private readonly SkeletonAnimationState m_State = new();
    [RuntimeState] private SkeletonPose? m_Pose;
    [RuntimeState] private Texture?[] m_Images = Array.Empty<Texture?>();

    public SkeletonView()
    {
        m_State.Complete += track => AnimationCompleted?.Invoke(track.Animation.Name);
    }

    /// <summary>Asset path of the skeleton document.</summary>
    public string SkeletonDataPath { get; set; } = string.Empty;

    /// <summary>The animation played from creation on.</summary>
    public string AnimationName { get; set; } = string.Empty;

    public bool Loop { get; set; }

    /// <summary>Multiplies the frame time the animation advances by.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The tracks and their play-through notifications.</summary>
    public SkeletonAnimationState AnimationState => m_State;

    /// <summary>The posed skeleton, once its document has been read; none when it could not be.</summary>
    public SkeletonPose? Pose => m_Pose;

    /// <summary>Whether an animation is under way: false when the document could not be read or names no such animation.</summary>
    public bool IsPlaying => m_Pose is not null && m_State.Tracks.Count > 0;

    /// <summary>Raised with the animation's name each time it reaches its end (every loop when looping).</summary>
    public event Action<string>? AnimationCompleted;

    /// <summary>The image of a slot; none when it could not be loaded.</summary>
    public Texture? SlotImage(int slotIndex) => slotIndex >= 0 && slotIndex < m_Images.Length ? m_Images[slotIndex] : null;

    /// <summary>Each slot's image as posed now, in draw order.</summary>
    public IReadOnlyList<SkeletonQuad> Quads()
    {
        if (m_Pose is null) return Array.Empty<SkeletonQuad>();
        return m_Pose.Quads(i => SlotImage(i) is { } t ? new Vector2(t.Width, t.Height) : Vector2.Zero);
    }

    /// <summary>Switches to another animation from its start.</summary>
    public void SetAnimation(string name, bool loop)
    {
        AnimationName = name;
        Loop = loop;
        if (m_Pose is not null) Play();
    }

    /// <summary>Reports a finished pass of the current animation, as the animation state does.</summary>
    public void ReportComplete() => AnimationCompleted?.Invoke(AnimationName);

    protected override void OnCreated()
    {
        if (string.IsNullOrEmpty(SkeletonDataPath))
        {
            EngineLog.Warning($"{this} has no skeleton document; nothing is drawn.");
            return;
        }
        var assets = Owner.Stage.Assets;
        SkeletonData data;
        try
        {
            data = SkeletonData.Parse(assets.ReadBytes(SkeletonDataPath), AssetStore.Normalize(SkeletonDataPath));
        }
        catch (Exception e) when (e is AssetException or SceneDocumentException)
        {
            EngineLog.Warning($"{this} cannot read its skeleton: {e.Message}");
            return;
        }
        m_Images = new Texture?[data.Slots.Count];
        for (int i = 0; i < data.Slots.Count; i++)
        {
            if (assets.TryLoad<Texture>(data.Slots[i].ImagePath, out var image)) m_Images[i] = image;
            else EngineLog.Warning($"{this}: the image '{data.Slots[i].ImagePath}' of slot '{data.Slots[i].Name}' cannot be loaded.");
        }
        m_Pose = new SkeletonPose(data);
        Play();
    }

    protected override void OnFrame()
    {
        if (m_Pose is null) return;
        m_State.Update(Owner.Stage.Time.Delta * TimeScale);
        if (m_Pose is not null) m_State.Apply(m_Pose);
    }

    private void Play()
    {
        if (string.IsNullOrEmpty(AnimationName)) return;
        var animation = m_Pose!.Data.FindAnimation(AnimationName);
        if (animation is null)
        {
            EngineLog.Warning($"{this}: the skeleton has no animation '{AnimationName}'.");
            return;
        }
        m_State.SetAnimation(0, animation, Loop);
        m_State.Apply(m_Pose);
    }
}
