namespace LaunchShell.Engine;

/// <summary>A UI element drawn in its rectangle transform.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer hit tests can land on it.</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Draws a texture over its rectangle; no texture draws a plain coloured rectangle.</summary>
public sealed class FlatImage : Graphic
{
    public Texture? Texture { get; set; }
}

public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Draws a line or a few lines of text.</summary>
public sealed class Text : Graphic
{
    public string Value { get; set; } = string.Empty;
    public int FontSize { get; set; } = 28;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
}

/// <summary>A bar filled from the left by <see cref="Value"/> between the minimum and the maximum.</summary>
public sealed class Slider : Graphic
{
    private float m_Value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public Color FillColor { get; set; } = new(0.2f, 0.7f, 1f);
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    public float Value
    {
        get => m_Value;
        set => m_Value = Math.Clamp(value, MinValue, MaxValue);
    }

    public float NormalizedValue => MaxValue > MinValue ? (m_Value - MinValue) / (MaxValue - MinValue) : 0f;
}
