/*
 * Checks the two pure functions behind the loading form's numbers, the byte text and the progress
 * share, mainly at their limits.
 */
using LaunchShell.Launch.Procedures;

namespace LaunchShell.Tests.Launch.ResourceUpdate;

/// <summary>The download sizes and the progress share shown on the loading form.</summary>
public sealed class ByteLengthTests
{
    /// <summary>
    /// The unit changes at exactly 1024 and is chosen before rounding: 1048575 bytes are 1023.999
    /// KB, written as "1024.00 KB" and not "1.00 MB". Plain and negative byte counts have no
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(long.MinValue, "-9223372036854775808 Bytes")]
    [InlineData(-1L, "-1 Bytes")]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1024L * 1024 - 1, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(3L * 1024 * 1024 * 1024 + 512L * 1024 * 1024, "3.50 GB")]
    [InlineData(1L << 40, "1.00 TB")]
    [InlineData(1L << 50, "1.00 PB")]
    [InlineData(1L << 60, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    public void LengthIsWrittenInTheLargestUnitBelow1024(long byteLength, string text)
        => Assert.Equal(text, ProcedureUpdateResources.GetByteLengthString(byteLength));

    /// <summary>
    /// A total of zero or less gives 0 instead of a division, and shares outside the range are
    /// clamped: 4096 of 2048 gives 1, -10 gives 0.
    /// </summary>
    [Theory]
    [InlineData(512L, 2048L, 0.25f)]
    [InlineData(0L, 2048L, 0f)]
    [InlineData(2048L, 2048L, 1f)]
    [InlineData(1L, 0L, 0f)]
    [InlineData(0L, 0L, 0f)]
    [InlineData(5L, -4L, 0f)]
    [InlineData(4096L, 2048L, 1f)]
    [InlineData(-10L, 2048L, 0f)]
    [InlineData(3L << 30, 4L << 30, 0.75f)]
    [InlineData(long.MaxValue, long.MaxValue, 1f)]
    public void ProgressIsAShareWithin0And1(long downloaded, long total, float progress)
        => Assert.Equal(progress, ProcedureUpdateResources.ProgressOf(downloaded, total), 5);
}
