namespace LaunchShell.Engine;

/// <summary>A clip playing on a layer of a <see cref="SkeletonPlayback"/>.</summary>
public sealed class SkeletonLayer
{
    internal SkeletonLayer(int index, SkeletonClip clip, bool loop)
    {
        Index = index;
        Clip = clip;
        Loop = loop;
    }

    public int Index { get; }
    public SkeletonClip Clip { get; }
    public bool Loop { get; }

    /// <summary>Seconds played since the clip was put on the layer, across loops.</summary>
    public float PlayedTime { get; internal set; }

    /// <summary>Play-throughs finished so far.</summary>
    public int CompletedCount { get; internal set; }

    /// <summary>Where in the clip the layer stands: wrapped when looping, held at the end otherwise.</summary>
    public float ClipTime => Loop ? PlayedTime % Clip.Duration : MathF.Min(PlayedTime, Clip.Duration);
}

/// <summary>
/// Which clips play on which layers, and their time. Each layer raises <see cref="Complete"/> every time its clip
/// finishes a play-through: once for a single play, at the end of each loop when looping.
/// </summary>
public sealed class SkeletonPlayback
{
    private readonly SortedDictionary<int, SkeletonLayer> m_Layers = new();

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised on the main thread, from <see cref="Update"/>, with the layer whose clip finished a pass.</summary>
    public event Action<SkeletonLayer>? Complete;

    public IReadOnlyCollection<SkeletonLayer> Layers => m_Layers.Values;

    public SkeletonLayer? GetLayer(int layer) => m_Layers.GetValueOrDefault(layer);

    /// <summary>Plays the clip from its start on the layer, replacing what played there.</summary>
    public SkeletonLayer Play(int layer, SkeletonClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (layer < 0) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are numbered from 0.");
        var playing = new SkeletonLayer(layer, clip, loop);
        m_Layers[layer] = playing;
        return playing;
    }

    public void Stop(int layer) => m_Layers.Remove(layer);

    public void StopAll() => m_Layers.Clear();

    /// <summary>Moves every layer on by the seconds (times the time scale) and reports the passes that finished.</summary>
    public void Update(float seconds)
    {
        float delta = seconds * TimeScale;
        if (!(delta > 0)) return;
        foreach (var layer in m_Layers.Values.ToArray())
        {
            float duration = layer.Clip.Duration;
            if (!layer.Loop && layer.CompletedCount > 0) { layer.PlayedTime += delta; continue; }
            layer.PlayedTime += delta;
            // A long frame can finish more than one loop; each pass is reported.
            // The small allowance keeps a pass that ends on a frame boundary from slipping a frame through rounding.
            int passes = (int)MathF.Floor((layer.PlayedTime + 1e-5f) / duration);
            if (!layer.Loop) passes = Math.Min(passes, 1);
            while (layer.CompletedCount < passes)
            {
                layer.CompletedCount++;
                Complete?.Invoke(layer);
                if (!ReferenceEquals(GetLayer(layer.Index), layer)) break; // replaced by a listener
            }
        }
    }

    /// <summary>Poses the skeleton: setup pose, then each layer in index order.</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetupPose();
        foreach (var layer in m_Layers.Values) pose.Apply(layer.Clip, layer.ClipTime);
        pose.UpdateWorld();
    }
}
