using LaunchShell.Engine;
using LaunchShell.Interface.Forms;

namespace LaunchShell.App;

/// <summary>
/// Plays the launch's form sequence over the splash, counted in frames so a screenshot of a given frame always shows
/// the same thing: the waiting form first, then the loading form filling up, again and again.
/// </summary>
public sealed class FormsDemo : Behaviour
{
    // Set in the scene.
    private LoadingComponent? loading;
    private WaitingComponent? waiting;
    private int waitingFrames = 60;
    private int loadingFrames = 240;

    private bool m_LoadingShown;

    protected override void OnStarted() => waiting?.Show(true);

    protected override void OnFrame()
    {
        if (loading is null || waiting is null || waitingFrames < 1 || loadingFrames < 1) return;
        long frame = (Owner.Stage.Time.FrameCount - 1) % (waitingFrames + loadingFrames);
        if (frame < waitingFrames)
        {
            if (m_LoadingShown)
            {
                loading.Destroy();
                waiting.Show(true);
                m_LoadingShown = false;
            }
            waiting.SetProgress((float)frame / waitingFrames, "Checking for updates...");
            return;
        }
        if (!m_LoadingShown)
        {
            waiting.Hide();
            loading.Show();
            m_LoadingShown = true;
        }
        float progress = (float)(frame - waitingFrames) / loadingFrames;
        const int files = 48;
        loading.SetProgress(progress, $"Downloading resources {(int)(progress * files)}/{files}");
    }
}
