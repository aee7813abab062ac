/*
 * Keeps one GPU copy per engine texture, found again through the texture's BackendHandle and
 * listed in m_All so it can be freed. Get uploads or refreshes the copy, while Sweep and Dispose
 * unload it. The raylib calls need the window's graphics context, so Dispose has to run before the
 * window closes.
 */
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>Engine textures uploaded to the GPU on first draw, re-uploaded when their pixels change, freed with their asset.</summary>
internal sealed class TextureUploads : IDisposable
{
    private readonly List<(Engine.Texture Source, Uploaded Gpu)> m_All = new();

    /// <summary>The GPU texture for an engine texture; null when the asset is gone.</summary>
    public Texture2D? Get(Engine.Texture texture)
    {
        if (!texture.IsAlive) return null;
        if (texture.BackendHandle is Uploaded gpu)
        {
            if (gpu.Revision != texture.Revision)
            {
                // Overwrites the GPU texture in place, so the pixels must still match the size it
                // was uploaded with.
                Raylib.UpdateTexture(gpu.Texture, texture.Pixels);
                gpu.Revision = texture.Revision;
            }
            return gpu.Texture;
        }
        gpu = Upload(texture);
        texture.BackendHandle = gpu;
        m_All.Add((texture, gpu));
        return gpu.Texture;
    }

    /// <summary>Frees the GPU copies of released assets; called once a frame.</summary>
    public void Sweep()
    {
        // Runs backwards because RemoveAt shifts later entries down, and a forward loop would skip
        // one.
        for (int i = m_All.Count - 1; i >= 0; i--)
        {
            var (source, gpu) = m_All[i];
            // A live source whose handle was replaced also loses this old copy.
            if (source.IsAlive && source.BackendHandle == gpu) continue;
            Raylib.UnloadTexture(gpu.Texture);
            if (source.BackendHandle == gpu) source.BackendHandle = null;
            m_All.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var (source, gpu) in m_All)
        {
            Raylib.UnloadTexture(gpu.Texture);
            if (source.BackendHandle == gpu) source.BackendHandle = null;
        }
        m_All.Clear();
    }

    private static unsafe Uploaded Upload(Engine.Texture texture)
    {
        // The pin must outlast LoadTextureFromImage, which reads the pixels through a raw pointer,
        // four bytes each: 2 by 2 needs 16.
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            return new Uploaded(gpu, texture.Revision);
        }
    }

    private sealed class Uploaded(Texture2D texture, int revision)
    {
        public Texture2D Texture { get; } = texture;
        public int Revision { get; set; } = revision;
    }
}
