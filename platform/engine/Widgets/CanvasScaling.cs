using System.Numerics;

namespace LaunchShell.Engine;

public enum CanvasScaleRule { FixedFactor, FitReferenceSize }

public enum ScaleMatch { WidthHeightBlend, Expand, Shrink }

/// <summary>Decides how many pixels one canvas unit is.</summary>
public sealed class CanvasScaling : Behaviour
{
    public CanvasScaleRule ScaleRule { get; set; } = CanvasScaleRule.FixedFactor;
    public Vector2 ReferenceSize { get; set; } = new(1080, 1920);
    public ScaleMatch MatchMode { get; set; } = ScaleMatch.WidthHeightBlend;
    /// <summary>0 matches width, 1 matches height, between blends them logarithmically.</summary>
    public float WidthHeightBlend { get; set; }
    /// <summary>Pixels per canvas unit under the fixed factor rule.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit on a screen of this size under the current settings.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
        => Compute(ScaleRule, MatchMode, ReferenceSize, WidthHeightBlend, ScaleFactor, screenSize);

    /// <summary>
    /// The scale factor: the fixed factor rule gives <paramref name="constantFactor"/>; fitting the reference size
    /// matches width or height by 2 ^ lerp(log2(w / refW), log2(h / refH), match), expands by the smaller
    /// ratio and shrinks by the larger one. Degenerate sizes give 1 rather than zero, infinity or NaN.
    /// </summary>
    public static float Compute(CanvasScaleRule mode, ScaleMatch match, Vector2 reference, float widthHeightBlend,
        float constantFactor, Vector2 screenSize)
    {
        float factor;
        if (mode == CanvasScaleRule.FixedFactor) factor = constantFactor;
        else
        {
            if (reference.X <= 0 || reference.Y <= 0 || screenSize.X <= 0 || screenSize.Y <= 0) return 1f;
            float rw = screenSize.X / reference.X, rh = screenSize.Y / reference.Y;
            factor = match switch
            {
                ScaleMatch.Expand => MathF.Min(rw, rh),
                ScaleMatch.Shrink => MathF.Max(rw, rh),
                _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(widthHeightBlend, 0f, 1f))),
            };
        }
        return float.IsFinite(factor) && factor > 0 ? factor : 1f;
    }
}
