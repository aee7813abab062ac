namespace LaunchShell.Engine;

/// <summary>
/// Plays an animated GIF clip (an asset path, or a file named by <see cref="Address"/>) onto a camera. The clip is read
/// and decoded on a worker thread; preparation completes in a frame after the player's first one, at the earliest.
/// Playback follows the clip's own frame delays in real (unscaled) time; the current frame is <see cref="Texture"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [RuntimeState] private Task<VideoClip>? m_Loading;
    [RuntimeState] private string m_LoadingSource = string.Empty;
    [RuntimeState] private VideoClip? m_Clip;
    [RuntimeState] private bool m_PrepareRequested;
    [RuntimeState] private bool m_ReportPreparedNextFrame;
    [RuntimeState] private double m_Time;

    /// <summary>Asset path of the clip, e.g. "Assets/GameMain/Videos/Splash.gif".</summary>
    public string ClipPath { get; set; } = string.Empty;

    /// <summary>A file path or "file://" address to play instead of the clip, when set.</summary>
    public string Address { get; set; } = string.Empty;

    /// <summary>The camera the frames are drawn through; without a present, enabled one nothing is drawn.</summary>
    public Camera? ViewCamera { get; set; }

    /// <summary>Starts playing when the object is created.</summary>
    public bool PlayOnCreated { get; set; } = true;

    public bool Repeat { get; set; }

    [field: RuntimeState] public bool IsReady { get; private set; }

    [field: RuntimeState] public bool IsPlaying { get; private set; }

    /// <summary>The frame on show, once prepared; its pixels change as the clip plays.</summary>
    [field: RuntimeState] public Texture? Texture { get; private set; }

    /// <summary>The decoded clip, once prepared.</summary>
    public VideoClip? Clip => m_Clip;

    /// <summary>Seconds into the current pass.</summary>
    public double Time => m_Time;

    /// <summary>Index of the frame on show.</summary>
    [field: RuntimeState] public int FrameIndex { get; private set; }

    /// <summary>Raised once the player can show its first frame.</summary>
    public event Action<VideoPlayer>? Ready;

    /// <summary>Raised when playback reaches the clip's end (also on each loop when looping).</summary>
    public event Action<VideoPlayer>? PassEnded;

    /// <summary>Raised with a message when the clip cannot be opened or decoded.</summary>
    public event Action<VideoPlayer, string>? Failed;

    /// <summary>Reads and decodes the clip; <see cref="Ready"/> or <see cref="Failed"/> follows in a later frame.</summary>
    public void Prepare()
    {
        if (IsReady || m_PrepareRequested) return;
        m_PrepareRequested = true;
        // Before the start step the scene may still be filling the clip path; the load begins there.
        if (Owner is not null && StartRan) BeginLoad();
    }

    /// <summary>Plays from where it stands; an unprepared player prepares first and plays once ready.</summary>
    public void Play()
    {
        IsPlaying = true;
        Prepare();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and rewinds; a later <see cref="Play"/> prepares again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsReady = false;
        m_PrepareRequested = false;
        m_ReportPreparedNextFrame = false;
        m_Time = 0;
        ShowFrame(0);
    }

    public void ReportPrepared()
    {
        IsReady = true;
        m_PrepareRequested = false;
        Ready?.Invoke(this);
    }

    public void ReportLoopPoint()
    {
        if (!Repeat) IsPlaying = false;
        PassEnded?.Invoke(this);
    }

    public void ReportError(string message)
    {
        IsPlaying = false;
        m_PrepareRequested = false;
        Failed?.Invoke(this, message);
    }

    protected override void OnCreated()
    {
        if (PlayOnCreated) Play();
    }

    protected override void OnStarted()
    {
        if (m_PrepareRequested && m_Loading is null && m_Clip is null) BeginLoad();
        else if (m_PrepareRequested && m_Clip is not null) m_ReportPreparedNextFrame = true;
    }

    protected override void OnFrame()
    {
        if (m_ReportPreparedNextFrame)
        {
            m_ReportPreparedNextFrame = false;
            if (m_PrepareRequested) Prepared();
            return;
        }
        if (m_Loading is { IsCompleted: true } loading)
        {
            m_Loading = null;
            if (!m_PrepareRequested) return; // stopped while loading
            if (loading.IsCompletedSuccessfully)
            {
                m_Clip = loading.Result;
                Prepared();
            }
            else
            {
                var cause = loading.Exception?.GetBaseException();
                ReportError($"Video clip '{m_LoadingSource}' cannot be played: {cause?.Message ?? "loading was cancelled"}");
            }
            return;
        }
        if (IsPlaying && IsReady && m_Clip is not null) Advance(m_Clip, Owner.Stage.Time.RealDelta);
    }

    protected override void OnDestroying()
    {
        Texture?.Release();
        Texture = null;
    }

    private void Prepared()
    {
        var clip = m_Clip!;
        m_Time = 0;
        if (Texture is null || !Texture.IsAlive || Texture.Width != clip.Width || Texture.Height != clip.Height)
        {
            // The old frame texture goes with its size, so the backend frees its copy too.
            Texture?.Release();
            Texture = new Texture(clip.Width, clip.Height, clip.Frames[0]) { Name = Name };
        }
        ShowFrame(0);
        ReportPrepared();
    }

    private void Advance(VideoClip clip, double seconds)
    {
        m_Time += seconds;
        if (m_Time >= clip.Length)
        {
            if (Repeat)
            {
                m_Time = clip.Length > 0 ? m_Time % clip.Length : 0;
                ShowFrame(clip.FrameAt(m_Time));
            }
            else
            {
                m_Time = clip.Length;
                ShowFrame(clip.Frames.Count - 1);
            }
            ReportLoopPoint();
            return;
        }
        ShowFrame(clip.FrameAt(m_Time));
    }

    private void ShowFrame(int index)
    {
        if (m_Clip is null || Texture is null) return;
        index = Math.Clamp(index, 0, m_Clip.Frames.Count - 1);
        if (index == FrameIndex && ReferenceEquals(Texture.Pixels, m_Clip.Frames[index])) return;
        FrameIndex = index;
        Texture.SetPixels(m_Clip.Frames[index]);
    }

    private void BeginLoad()
    {
        if (m_Loading is not null) return;
        if (m_Clip is not null)
        {
            m_ReportPreparedNextFrame = true;
            return;
        }
        string source;
        string fullPath;
        try
        {
            (source, fullPath) = ResolveSource();
        }
        catch (Exception e) when (e is AssetException or ArgumentException or UriFormatException)
        {
            m_LoadingSource = string.IsNullOrEmpty(Address) ? ClipPath : Address;
            m_Loading = Task.FromException<VideoClip>(e);
            return;
        }
        m_LoadingSource = source;
        m_Loading = Task.Run(() => Decode(fullPath, source));
    }

    private (string Source, string FullPath) ResolveSource()
    {
        if (!string.IsNullOrEmpty(Address))
        {
            if (Uri.TryCreate(Address, UriKind.Absolute, out var uri) && uri.IsFile) return (Address, uri.LocalPath);
            if (Path.IsPathRooted(Address)) return (Address, Address);
            throw new ArgumentException($"only local files can be played, not '{Address}'");
        }
        if (string.IsNullOrWhiteSpace(ClipPath)) throw new ArgumentException("no clip is set");
        return (ClipPath, Owner.Stage.Assets.GetFullPath(ClipPath));
    }

    private static VideoClip Decode(string fullPath, string source)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new FileNotFoundException($"the file does not exist ('{fullPath}')", fullPath, e);
        }
        if (!source.EndsWith(".gif", StringComparison.OrdinalIgnoreCase) && !(bytes.Length >= 3 && bytes[0] == 'G' && bytes[1] == 'I' && bytes[2] == 'F'))
            throw new InvalidDataException("only animated GIF clips can be played");
        return VideoClip.DecodeGif(bytes);
    }
}
