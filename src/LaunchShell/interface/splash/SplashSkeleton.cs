using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.Splash;

/// <summary>The skeletal-animation splash with sound: starts in its start step, ends when its clip completes a pass or on a double tap.</summary>
public sealed class SplashSkeleton : Splash
{
    // Set in the template.
    private bool endByDoubleClick;
    private AudioSource? m_AudioSource;

    private Action? m_StartCallback;
    private Action? m_EndCallback;

    // Set in the template.
    private SkeletonView? m_SkeletonView;

    private IDisposable? m_DoubleTap;

    public override void SetStartCallback(Action startCallback) => m_StartCallback = startCallback;

    public override void SetEndCallback(Action endCallback) => m_EndCallback = endCallback;

    protected override void OnCreated()
    {
        m_SkeletonView?.Owner.SetActive(false);
    }

    protected override void OnStarted()
    {
        if (!m_SkeletonView.IsPresent())
        {
            // Nothing would ever report the end, and the launch would never enter the game.
            CannotPlay("the splash has no skeleton view");
            return;
        }
        if (endByDoubleClick) m_DoubleTap = DoubleTapWatch.Start(Owner.Stage, ReportEnd);
        m_SkeletonView!.Owner.SetActive(true);
        if (!m_SkeletonView.IsPlaying)
        {
            // Its document or clip is missing (the view has logged which): no pass would ever complete.
            CannotPlay("its skeleton view has nothing to play");
            return;
        }
        m_SkeletonView.Playback.Complete += OnVideoEnd;
        m_AudioSource?.Play();
        m_StartCallback?.Invoke();
    }

    private void CannotPlay(string reason)
    {
        Logger.Warning($"Splash skeleton cannot play: {reason}.");
        m_StartCallback?.Invoke();
        ReportEnd();
    }

    protected override void OnDestroying()
    {
        m_DoubleTap?.Dispose();
        m_DoubleTap = null;
        if (m_SkeletonView is not null) m_SkeletonView.Playback.Complete -= OnVideoEnd;
    }

    private void OnVideoEnd(SkeletonLayer layer) => ReportEnd();

    private void ReportEnd() => m_EndCallback?.Invoke();
}
