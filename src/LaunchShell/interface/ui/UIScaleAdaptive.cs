using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;

namespace LaunchShell.Interface.UI;

/// <summary>
/// Chooses how the canvas on its object scales from the screen's aspect ratio: screens wider than the reference
/// expand the canvas and lay out the side mask over the extra width; all others match the width and hide the mask.
/// </summary>
public sealed class UIScaleAdaptive : Behaviour
{
    private float perfectAspectRatio;
    private float screenAspectRatio;
    private CanvasScaling? canvasScaler;

    // Set in the scene. It needs a child "Area" with the children "Left" and "Right".
    private UiRect? mask;

    private bool m_Created;
    private int m_HandledWidth, m_HandledHeight;

    /// <summary>True when the canvas scaler expands.</summary>
    public bool IsExpand => canvasScaler.IsPresent() && canvasScaler!.MatchMode == ScaleMatch.Expand;

    public float PerfectAspectRatio => perfectAspectRatio;

    public int RefWidth => canvasScaler.IsPresent() ? (int)canvasScaler!.ReferenceSize.X : 0;

    public int RefHeight => canvasScaler.IsPresent() ? (int)canvasScaler!.ReferenceSize.Y : 0;

    /// <summary>The side mask; setting it lays it out (or hides it) for the current screen at once.</summary>
    public UiRect? Mask
    {
        get => mask;
        set
        {
            mask = value;
            if (m_Created) Handle();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        canvasScaler = GetBehaviour<CanvasScaling>();
        m_Created = true;
        Handle();
    }

    // A desktop window can be resized, unlike a phone's screen: the choice is made again for the new shape.
    protected override void OnFrame()
    {
        var screen = Owner.Stage.Screen;
        if (screen.Width != m_HandledWidth || screen.Height != m_HandledHeight) Handle();
    }

    private bool MaskPresent => mask is not null && mask.Owner.IsPresent();

    private void Handle()
    {
        var screen = Owner.Stage.Screen;
        m_HandledWidth = screen.Width;
        m_HandledHeight = screen.Height;
        if (!canvasScaler.IsPresent())
        {
            Logger.Error("UI scale adaptive on '{0}' has no canvas scaler.", Owner.Name);
            return;
        }
        var reference = canvasScaler!.ReferenceSize;
        perfectAspectRatio = reference.X / reference.Y;
        screenAspectRatio = (float)screen.Width / (float)screen.Height;
        InitAdaptive();
    }

    private void InitAdaptive()
    {
        var scaler = canvasScaler!;
        float w = scaler.ReferenceSize.X, h = scaler.ReferenceSize.Y;
        float s = screenAspectRatio;
        // A screen of height 0 gives an infinite or NaN ratio; neither may expand into an endless mask.
        if (float.IsFinite(s) && float.IsFinite(perfectAspectRatio) && s > perfectAspectRatio)
        {
            scaler.MatchMode = ScaleMatch.Expand;
            if (MaskPresent) LayOutMask(h * s - w);
        }
        else
        {
            scaler.MatchMode = ScaleMatch.WidthHeightBlend;
            scaler.WidthHeightBlend = 0f;
            if (MaskPresent) mask!.Owner.SetActive(false);
        }
    }

    /// <param name="c">Canvas units by which the expanded canvas is wider than the reference.</param>
    private void LayOutMask(float c)
    {
        var area = Part(mask!, "Area");
        if (area is not null)
        {
            area.OffsetLow = new Vector2(c / 2f, area.OffsetLow.Y);
            area.OffsetHigh = new Vector2(-c / 2f, area.OffsetHigh.Y);
            if (Part(area, "Left") is { } left) left.OffsetLow = new Vector2(left.OffsetHigh.X - c, left.OffsetLow.Y);
            if (Part(area, "Right") is { } right) right.OffsetHigh = new Vector2(right.OffsetLow.X + c, right.OffsetHigh.Y);
        }
        mask!.Owner.SetActive(true);
    }

    private UiRect? Part(UiRect parent, string name)
    {
        var child = parent.Owner.FindChild(name);
        if (child?.UiRect is { } rect) return rect;
        Logger.Warning("UI scale adaptive on '{0}': mask '{1}' has no child '{2}' with a rectangle transform.", Owner.Name, parent.Owner.Name, name);
        return null;
    }
}
