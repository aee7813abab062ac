using System.Globalization;

namespace LaunchShell.Interface.Forms;

/// <summary>The forms' percentage text: "5%", "60%", "150%" on every machine, whatever its culture.</summary>
internal static class ProgressFormat
{
    // The invariant culture writes "5 %"; a fixed pattern keeps the number and the sign together everywhere.
    private static readonly NumberFormatInfo s_Format = CreateFormat();

    public static string Percent(float progress) => string.Format(s_Format, "{0:P0}", progress);

    private static NumberFormatInfo CreateFormat()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.PercentPositivePattern = 1;
        format.PercentNegativePattern = 1;
        return NumberFormatInfo.ReadOnly(format);
    }
}
