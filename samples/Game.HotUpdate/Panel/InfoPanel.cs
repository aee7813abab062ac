using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.UI;
using LaunchShell.Interface.UI;
using LaunchShell.Launch;

namespace Game.HotUpdate.Panel;

/// <summary>
/// Toggles the info panel with the key I or the "Info" button at the screen's bottom-right corner. The panel is a
/// UI form opened once into the "DefaultExpand" group, then shown and hidden.
/// </summary>
public sealed class InfoPanel : Behaviour
{
    public const string GroupName = "DefaultExpand";

    private SceneObject? m_Button;
    private Canvas? m_ButtonCanvas;
    private Template? m_Template;
    private int m_SerialId;
    private bool m_Unavailable;

    /// <summary>The open form's view, once the panel was first shown.</summary>
    public InfoPanelView? View { get; private set; }

    public bool IsShown => View.IsPresent() && View!.Owner.ActiveSelf;

    /// <summary>Adds the button to the screen's canvas and the toggle to the canvas itself.</summary>
    public static InfoPanel AddTo(SceneObject canvas)
    {
        var button = new SceneObject(canvas.Stage, "Info Button", uiRect: true);
        button.SetParent(canvas, keepWorldPosition: false);
        var rect = button.UiRect!;
        rect.AnchorLow = rect.AnchorHigh = rect.Pivot = new Vector2(1, 0);
        rect.AnchorOffset = new Vector2(-40, 40);
        rect.ExtraSize = new Vector2(220, 100);
        // A canvas of its own, so the button can be drawn above the panel's group (and its side masks) while it is open.
        var buttonCanvas = button.AddBehaviour<Canvas>();
        buttonCanvas.OwnSortingOrder = true;
        buttonCanvas.SortingOrder = (canvas.GetBehaviour<Canvas>()?.SortingOrder ?? 0) + 1;
        button.AddBehaviour<FlatImage>().Color = new Color(0.18f, 0.42f, 0.32f);
        var label = new SceneObject(canvas.Stage, "Label", uiRect: true);
        label.SetParent(button, keepWorldPosition: false);
        label.UiRect!.StretchFull();
        var text = label.AddBehaviour<Text>();
        text.Value = "Info";
        text.FontSize = 44;
        text.Color = Color.White;
        text.RaycastTarget = false;

        var panel = canvas.AddBehaviour<InfoPanel>();
        panel.m_Button = button;
        panel.m_ButtonCanvas = buttonCanvas;
        return panel;
    }

    public void Toggle()
    {
        if (View.IsPresent())
        {
            View!.Owner.SetActive(!View.Owner.ActiveSelf);
            KeepButtonAbovePanel();
            return;
        }
        if (!m_Unavailable) Open();
        KeepButtonAbovePanel();
    }

    protected override void OnFrame()
    {
        var input = Owner.Stage.Input;
        if (input.IsKeyPressed(Key.I) || (input.IsButtonPressed(MouseButton.Left) && ButtonUnder(input.MousePosition)))
            Toggle();
    }

    protected override void OnDestroying()
    {
        if (m_SerialId != 0 && UI() is { } ui && ui.GetUIForm(m_SerialId) is not null) ui.CloseUIForm(m_SerialId);
    }

    private bool ButtonUnder(Vector2 point)
    {
        var hit = UiLayout.HitTest(Owner.Stage, point);
        for (var t = hit?.Owner.Transform; t is not null; t = t.Parent)
            if (t.Owner == m_Button) return true;
        return false;
    }

    private void Open()
    {
        var ui = UI();
        if (ui is null || !ui.HasUIGroup(GroupName))
        {
            m_Unavailable = true;
            Logger.Warning("Info panel is not available: no UI group '{0}'.", GroupName);
            return;
        }
        m_Template ??= InfoPanelForm.Create(Owner.Stage);
        m_SerialId = ui.OpenUIForm(m_Template, GroupName);
        View = m_SerialId != 0 ? ui.GetUIForm(m_SerialId)!.GetBehaviour<InfoPanelView>() : null;
        if (View is null)
        {
            m_Unavailable = true;
            return;
        }
        // The group's scale adaptation lays the panel's side masks out, now and whenever the window changes shape.
        if (ui.GetUIGroup(GroupName)!.Helper.GetBehaviour<UIScaleAdaptive>() is { } adaptive) adaptive.Mask = View.Mask;
        Logger.Info("Info panel opened in UI group '{0}'.", GroupName);
    }

    // The hint says "Press I or Info to close": on a wide window the right side mask would otherwise cover the button.
    private void KeepButtonAbovePanel()
    {
        if (!m_ButtonCanvas.IsPresent() || !View.IsPresent()) return;
        if (View!.Owner.Parent?.GetBehaviour<Canvas>() is { } group && m_ButtonCanvas!.SortingOrder <= group.SortingOrder)
            m_ButtonCanvas.SortingOrder = group.SortingOrder + 1;
    }

    // The facade's component, unless it went with an earlier stage; then the registry's.
    private static UIComponent? UI() => AppEntry.UI.IsPresent() ? AppEntry.UI : ComponentRegistry.Get<UIComponent>();
}
