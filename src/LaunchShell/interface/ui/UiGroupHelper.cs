/*
 * Prepares one UI group's object in two steps. The create step gets or adds the canvas, scaler and
 * pointer component, which SetDepth and the start step then use without null checks. The start
 * step picks the scaling rule, so the object needs its final name by then.
 */
using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.UI;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Interface.UI;

/// <summary>
/// The UI group helper: makes its group's object a camera-space canvas sorted by depth, scaled by a rule chosen by
/// the object's name ("UI Group - Pop9-16", "UI Group - DefaultExpand", any other).
/// </summary>
public sealed class UiGroupHelper : GroupHelperBase
{
    /// <summary>
    /// Leaves 1000 sorting orders per depth: depth 2 starts at 2000, depth 3 at 3000.
    /// </summary>
    public const int DepthFactor = 1000;

    private int m_Depth;
    private Canvas m_CachedCanvas = null!;

    public CanvasScaling GroupScale { get; private set; } = null!;

    public PointerHits Raycaster { get; private set; } = null!;

    protected override void OnCreated()
    {
        m_CachedCanvas = Owner.GetOrAddBehaviour<Canvas>();
        m_CachedCanvas.WorldCamera = Owner.Stage.MainCamera;
        m_CachedCanvas.Placement = CanvasPlacement.ThroughCamera;
        GroupScale = Owner.GetOrAddBehaviour<CanvasScaling>();
        GroupScale.ScaleRule = CanvasScaleRule.FitReferenceSize;
        Raycaster = Owner.GetOrAddBehaviour<PointerHits>();
    }

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        m_CachedCanvas.OwnSortingOrder = true;
        m_CachedCanvas.SortingOrder = depth * DepthFactor;
    }

    protected override void OnStarted()
    {
        switch (Owner.Name)
        {
            case "UI Group - Pop9-16":
                GroupScale.MatchMode = ScaleMatch.Expand;
                GroupScale.ReferenceSize = new Vector2(1350, 2400);
                break;
            case "UI Group - DefaultExpand":
                GroupScale.MatchMode = ScaleMatch.Expand;
                GroupScale.ReferenceSize = new Vector2(1080, 1920);
                // Added after the reference size is set, because its create step derives the ratio
                // from it: 1080 / 1920 = 0.5625. Wider screens keep Expand; others are switched to
                // matching the width.
                Owner.GetOrAddBehaviour<UIScaleAdaptive>();
                break;
            default:
                GroupScale.MatchMode = ScaleMatch.WidthHeightBlend;
                GroupScale.ReferenceSize = new Vector2(1080, 2400);
                GroupScale.WidthHeightBlend = 1f;
                break;
        }
        // Applies the stored depth again; without an earlier SetDepth it is 0, giving order 0.
        m_CachedCanvas.OwnSortingOrder = true;
        m_CachedCanvas.SortingOrder = m_Depth * DepthFactor;
        Owner.UiRect?.StretchFull();
    }
}
