namespace LaunchShell.Engine;

/// <summary>An animation playing on a track of a <see cref="SkeletonAnimationState"/>.</summary>
public sealed class SkeletonTrack
{
    internal SkeletonTrack(int index, SkeletonAnimation animation, bool loop)
    {
        Index = index;
        Animation = animation;
        Loop = loop;
    }

    public int Index { get; }
    public SkeletonAnimation Animation { get; }
    public bool Loop { get; }

    /// <summary>Seconds played since the track was set, across loops.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Play-throughs finished so far.</summary>
    public int CompletedCount { get; internal set; }

    /// <summary>Where in the animation the track stands: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Loop ? TrackTime % Animation.Duration : MathF.Min(TrackTime, Animation.Duration);
}

/// <summary>
/// Which animations play on which tracks, and their time. Each track raises <see cref="Complete"/> every time its
/// animation finishes a play-through: once for a single play, at the end of each loop when looping.
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly SortedDictionary<int, SkeletonTrack> m_Tracks = new();

    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised on the main thread, from <see cref="Update"/>, with the track whose animation finished a pass.</summary>
    public event Action<SkeletonTrack>? Complete;

    public IReadOnlyCollection<SkeletonTrack> Tracks => m_Tracks.Values;

    public SkeletonTrack? GetTrack(int index) => m_Tracks.GetValueOrDefault(index);

    /// <summary>Plays the animation from its start on the track, replacing what played there.</summary>
    public SkeletonTrack SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "Track indexes start at 0.");
        var track = new SkeletonTrack(trackIndex, animation, loop);
        m_Tracks[trackIndex] = track;
        return track;
    }

    public void ClearTrack(int trackIndex) => m_Tracks.Remove(trackIndex);

    public void ClearTracks() => m_Tracks.Clear();

    /// <summary>Moves every track on by the seconds (times the time scale) and reports the passes that finished.</summary>
    public void Update(float seconds)
    {
        float delta = seconds * TimeScale;
        if (!(delta > 0)) return;
        foreach (var track in m_Tracks.Values.ToArray())
        {
            float duration = track.Animation.Duration;
            if (!track.Loop && track.CompletedCount > 0) { track.TrackTime += delta; continue; }
            track.TrackTime += delta;
            // A long frame can finish more than one loop; each pass is reported.
            // The small allowance keeps a pass that ends on a frame boundary from slipping a frame through rounding.
            int passes = (int)MathF.Floor((track.TrackTime + 1e-5f) / duration);
            if (!track.Loop) passes = Math.Min(passes, 1);
            while (track.CompletedCount < passes)
            {
                track.CompletedCount++;
                Complete?.Invoke(track);
                if (!ReferenceEquals(GetTrack(track.Index), track)) break; // replaced by a listener
            }
        }
    }

    /// <summary>Poses the skeleton: setup pose, then each track in index order.</summary>
    public void Apply(SkeletonPose pose)
    {
        pose.SetToSetupPose();
        foreach (var track in m_Tracks.Values) pose.Apply(track.Animation, track.AnimationTime);
        pose.UpdateWorld();
    }
}
