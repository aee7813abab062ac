using LaunchShell.Engine;

namespace LaunchShell.Interface.Forms;

internal static class FormPresence
{
    /// <summary>
    /// Set, alive and not on its way out: a form destroyed from elsewhere in this frame is gone at its end, so
    /// re-showing it would show nothing.
    /// </summary>
    public static bool IsShowable(this Behaviour? form)
        => form.IsPresent() && !form!.IsDestroyRequested && form.Owner.IsPresent() && !form.Owner.IsDestroyRequested;

    /// <summary>Points the form's own canvas at the scene's main camera.</summary>
    public static void AttachCanvasToMainCamera(this Behaviour form)
    {
        if (form.GetBehaviour<Canvas>() is { } canvas) canvas.WorldCamera = form.Owner.Stage.MainCamera;
    }
}
