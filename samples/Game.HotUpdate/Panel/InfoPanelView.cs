/*
 * Rewrites the panel's text from the window's size and the parent group's scaling, but only on a
 * frame where one of these differs from the values remembered last time.
 */
using LaunchShell.Engine;
using LaunchShell.Interface.UI;

namespace Game.HotUpdate.Panel;

/// <summary>The info panel's lines: the game's edition, the window's size and how its group scales it.</summary>
public sealed class InfoPanelView : Behaviour
{
    // Set in the template.
    private Text? lines;
    private UiRect? mask;

    private int m_Width = -1, m_Height = -1;
    private bool m_Expand;

    public UiRect? Mask => mask;

    /// <summary>
    /// No window is -1 wide, so the first frame after each enabling writes the text again.
    /// </summary>
    protected override void OnEnabled() => m_Width = -1;

    protected override void OnFrame()
    {
        var screen = Owner.Stage.Screen;
        var adaptive = Owner.Parent?.GetBehaviour<UIScaleAdaptive>();
        bool expand = adaptive?.IsExpand ?? false;
        if (screen.Width == m_Width && screen.Height == m_Height && expand == m_Expand) return;
        m_Width = screen.Width;
        m_Height = screen.Height;
        m_Expand = expand;
        if (!lines.IsPresent()) return;
        var scaling = expand
            ? $"Wider than 9:16: the group expands, {SideMaskWidth(adaptive!):0} units of side masks"
            : "9:16 or narrower: the group matches the width";
        lines!.Value = $"{GameTitle.Text}\n{GameTitle.Edition} edition\n\nWindow {m_Width} x {m_Height}\n{scaling}";
    }

    /// <summary>
    /// Width of both masks together: with a 1080 x 1920 reference, a 1920 x 1080 window gives 1920
    /// * 1.778 - 1080, about 2333 units. The cast keeps the ratio's fraction.
    /// </summary>
    private float SideMaskWidth(UIScaleAdaptive adaptive)
        => adaptive.RefHeight * ((float)m_Width / m_Height) - adaptive.RefWidth;
}
