/*
 * Converts with one shared encoder and turns null input or a bad range into a FrameworkException.
 */
using System.Text;

namespace LaunchShell.Framework.Utilities;

/// <summary>UTF-8 conversion between text and bytes.</summary>
public static class Utf8Text
{
    private static readonly UTF8Encoding s_Encoding = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[] GetBytes(string text)
    {
        if (text is null) throw new FrameworkException("Text is invalid.");
        return s_Encoding.GetBytes(text);
    }

    public static string GetString(byte[] bytes)
    {
        if (bytes is null) throw new FrameworkException("Bytes are invalid.");
        // Malformed bytes decode to U+FFFD instead of throwing, because the encoding was made
        // without throwOnInvalidBytes.
        return s_Encoding.GetString(bytes);
    }

    public static string GetString(byte[] bytes, int index, int length)
    {
        if (bytes is null) throw new FrameworkException("Bytes are invalid.");
        // For 5 bytes, index 5 with length 0 passes and gives empty text; index 4 with length 2 is
        // refused.
        if (index < 0 || length < 0 || index + length > bytes.Length) throw new FrameworkException("Byte range is invalid.");
        return s_Encoding.GetString(bytes, index, length);
    }
}
