using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.Splash;

/// <summary>The video splash: starts when its player is prepared, ends at the clip's end, on an error or on a double tap.</summary>
public sealed class SplashVideo : Splash
{
    // Set in the template.
    private bool endByDoubleClick;

    private VideoPlayer? m_VideoPlayer;
    private Action? m_StartCallback;
    private Action? m_EndCallback;
    private bool m_StartReported;
    private IDisposable? m_DoubleTap;

    public override void SetStartCallback(Action startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action endCallback) => m_EndCallback = endCallback;

    protected override void OnCreated()
    {
        m_VideoPlayer = GetBehaviour<VideoPlayer>();
        if (m_VideoPlayer is not null) m_VideoPlayer.ViewCamera = Owner.Stage.MainCamera;
        Owner.Name = "Splash";
    }

    protected override void OnEnabled()
    {
        if (m_VideoPlayer is null) return;
        m_VideoPlayer.Ready += OnVideoStart;
        m_VideoPlayer.PassEnded += OnVideoEnd;
        m_VideoPlayer.Failed += OnPlayVedioError;
    }

    protected override void OnDisabled()
    {
        if (m_VideoPlayer is null) return;
        m_VideoPlayer.PassEnded -= OnVideoEnd;
        m_VideoPlayer.Ready -= OnVideoStart;
        m_VideoPlayer.Failed -= OnPlayVedioError;
    }

    protected override void OnStarted()
    {
        if (m_VideoPlayer is null)
        {
            // A template without a player would never report; count the splash as shown and over.
            Logger.Warning("Splash video paly failed,info:{0}", "the splash has no video player");
            ReportStart();
            ReportEnd();
            return;
        }
        if (endByDoubleClick) m_DoubleTap = DoubleTapWatch.Start(Owner.Stage, ReportEnd);
    }

    protected override void OnDestroying()
    {
        m_DoubleTap?.Dispose();
        m_DoubleTap = null;
    }

    private void OnVideoStart(VideoPlayer source) => ReportStart();

    private void OnVideoEnd(VideoPlayer source) => ReportEnd();

    private void OnPlayVedioError(VideoPlayer source, string message)
    {
        Logger.Warning("Splash video paly failed,info:{0}", message);
        // Without a start the entrance procedure would wait for ever; a clip that never played still counts as shown.
        if (!m_StartReported) ReportStart();
        ReportEnd();
    }

    private void ReportStart()
    {
        m_StartReported = true;
        m_StartCallback?.Invoke();
    }

    private void ReportEnd() => m_EndCallback?.Invoke();
}
