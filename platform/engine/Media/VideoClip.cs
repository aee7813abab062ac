using StbImageSharp;

namespace LaunchShell.Engine;

/// <summary>A decoded animated clip: RGBA frames of one size, each with how long it stays on screen.</summary>
public sealed class VideoClip
{
    /// <summary>GIFs written with no delay are shown at this pace, as browsers do.</summary>
    public const int DefaultDelayMs = 100;

    private VideoClip(int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<double> durations)
    {
        Width = width;
        Height = height;
        Frames = frames;
        Durations = durations;
        double total = 0;
        var starts = new double[durations.Count];
        for (int i = 0; i < durations.Count; i++)
        {
            starts[i] = total;
            total += durations[i];
        }
        Starts = starts;
        Length = total;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA pixels, rows top to bottom, one array per frame.</summary>
    public IReadOnlyList<byte[]> Frames { get; }

    /// <summary>Seconds each frame is shown.</summary>
    public IReadOnlyList<double> Durations { get; }

    /// <summary>Seconds from the clip's start to each frame.</summary>
    public IReadOnlyList<double> Starts { get; }

    /// <summary>Seconds of one pass through the clip.</summary>
    public double Length { get; }

    /// <summary>The frame shown <paramref name="seconds"/> into a pass (clamped to the clip).</summary>
    public int FrameAt(double seconds)
    {
        if (seconds <= 0) return 0;
        int lo = 0, hi = Starts.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Starts[mid] <= seconds) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Decodes an animated (or still) GIF.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a GIF with at least one frame.</exception>
    public static VideoClip DecodeGif(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int expected = GifLayout.CountFrames(bytes);
        var frames = new List<byte[]>();
        var durations = new List<double>();
        int width = 0, height = 0;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            foreach (var frame in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
            {
                if (frames.Count == expected) break;
                if (frames.Count == 0) (width, height) = (frame.Width, frame.Height);
                else if (frame.Width != width || frame.Height != height)
                    throw new InvalidDataException($"frame {frames.Count} is {frame.Width}x{frame.Height}, the clip is {width}x{height}");
                // The decoder reuses its buffer for the next frame.
                frames.Add(frame.Data.AsSpan(0, width * height * 4).ToArray());
                durations.Add((frame.DelayInMs > 0 ? frame.DelayInMs : DefaultDelayMs) / 1000.0);
            }
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (frames.Count != expected || width <= 0 || height <= 0)
            throw new InvalidDataException($"the GIF holds {expected} frames, {frames.Count} could be decoded");
        return new VideoClip(width, height, frames, durations);
    }
}
