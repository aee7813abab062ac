namespace LaunchShell.Engine;

/// <summary>Decoded RGBA pixels (rows top to bottom). Backends upload them on first draw.</summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size.");
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped when the pixels change so backends re-upload.</summary>
    public int Revision { get; private set; }

    /// <summary>Backend-side handle (uploaded texture), owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("Pixel buffer does not match the size.");
        Pixels = rgba;
        Revision++;
    }

    /// <summary>Decodes PNG or JPEG bytes; null when they are not an image.</summary>
    public static Texture? Decode(byte[] bytes, string name = "")
    {
        try
        {
            var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Texture(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception)
        {
            return null;
        }
    }
}
