using LaunchShell.Engine;

namespace LaunchShell.App;

/// <summary>Sweeps the slider on the same object back and forth, so a running frame loop is visible.</summary>
public sealed class DemoSliderMotion : Behaviour
{
    private Slider? m_Slider;

    protected override void OnStarted() => m_Slider = GetBehaviour<Slider>();

    protected override void OnFrame()
    {
        if (m_Slider is null) return;
        double t = Owner.Stage.Time.Time;
        m_Slider.Value = m_Slider.MinValue + (m_Slider.MaxValue - m_Slider.MinValue) * (float)(0.5 + 0.5 * Math.Sin(t * 2.0 - Math.PI / 2));
    }
}
