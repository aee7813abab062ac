using System.Numerics;

namespace LaunchShell.Engine;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>Decides how many pixels one canvas unit is.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches width, 1 matches height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>Pixels per canvas unit in constant pixel size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit on a screen of this size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
        => Compute(UiScaleMode, MatchMode, ReferenceResolution, MatchWidthOrHeight, ScaleFactor, screenSize);

    /// <summary>
    /// The scale factor: constant pixel size gives <paramref name="constantFactor"/>; scale with screen size
    /// matches width or height by 2 ^ lerp(log2(w / refW), log2(h / refH), match), expands by the smaller
    /// ratio and shrinks by the larger one. Degenerate sizes give 1 rather than zero, infinity or NaN.
    /// </summary>
    public static float Compute(ScaleMode mode, ScreenMatchMode match, Vector2 reference, float matchWidthOrHeight,
        float constantFactor, Vector2 screenSize)
    {
        float factor;
        if (mode == ScaleMode.ConstantPixelSize) factor = constantFactor;
        else
        {
            if (reference.X <= 0 || reference.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
            float rw = screenSize.X / reference.X, rh = screenSize.Y / reference.Y;
            factor = match switch
            {
                ScreenMatchMode.Expand => MathF.Min(rw, rh),
                ScreenMatchMode.Shrink => MathF.Max(rw, rh),
                _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
            };
        }
        return float.IsFinite(factor) && factor > 0 ? factor : 1f;
    }
}
