using System.Collections;
using System.Numerics;
using LaunchShell.Engine;

namespace LaunchShell.Data.Assets;

/// <summary>
/// A developer test: S loads the test image into every widget of <see cref="Image"/>, A does the same and releases
/// unused assets a moment later, Q and W destroy the widgets' textures (W releasing unused assets after each),
/// E clears the widgets and releases unused assets once. Writes to the engine's log.
/// </summary>
public sealed class Texture2dLoad : Behaviour
{
    /// <summary>The test image, below the device folder.</summary>
    public const string TestFile = "\\SaveSprite\\5ca3d423-9e0f-49ad-9171-a159060a2e45.png";

    /// <summary>Set in the scene.</summary>
    public FlatImage?[] Image = Array.Empty<FlatImage?>();

    // Textures this behaviour decoded; only these are its own to destroy when a widget lets go of them.
    private readonly HashSet<Texture> m_Loaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>How often unused assets were released and garbage collected.</summary>
    internal int Cleanups { get; private set; }

    /// <summary>The persistent-data folder on phones; elsewhere "GameSprite" in the data folder.</summary>
    public string GetDevicePath()
    {
        var env = Owner.Stage.Environment;
        return env.Platform is AppPlatform.Android or AppPlatform.IPhone
            ? env.UserDataFolder
            : Path.Combine(env.AppFolder, "GameSprite");
    }

    /// <summary>
    /// The texture of the file at <paramref name="path"/> below the device folder, or null. Both kinds of slash in the
    /// path become the platform's separator; a path that would leave the device folder is refused.
    /// </summary>
    public Texture? TryLoadSprite(string path)
    {
        var root = Path.GetFullPath(GetDevicePath());
        var relative = (path ?? string.Empty).Replace('\\', Path.DirectorySeparatorChar).Replace('/', Path.DirectorySeparatorChar)
            .TrimStart(Path.DirectorySeparatorChar);
        string full;
        try { full = Path.GetFullPath(Path.Combine(root, relative)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            EngineLog.Warning($"Cannot use image path '{path}': {e.Message}");
            return null;
        }
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Warning($"Image path '{path}' is refused: it leaves '{root}'.");
            return null;
        }
        return LoadTexture(full);
    }

    /// <summary>A sprite over the whole texture, pivot at its centre, at the default pixels per unit.</summary>
    public Sprite TextureConvert(Texture texture2D)
        => new(texture2D, new RectangleF(0, 0, texture2D.Width, texture2D.Height), new Vector2(0.5f, 0.5f));

    protected override void OnFrame()
    {
        var input = Owner.Stage.Input;
        if (input.IsKeyPressed(Key.S)) LoadAll();
        if (input.IsKeyPressed(Key.A))
        {
            LoadAll();
            StartRoutine(AA());
        }
        if (input.IsKeyPressed(Key.Q)) DestroyAll(cleanupEach: false);
        if (input.IsKeyPressed(Key.W)) DestroyAll(cleanupEach: true);
        if (input.IsKeyPressed(Key.E)) ClearAll();
    }

    protected override void OnDestroying()
    {
        // Widgets outlive this behaviour; leave none of them with a texture that is about to be freed.
        foreach (var image in Image)
            if (image is not null && image.Texture is { } t && m_Loaded.Contains(t)) image.Texture = null;
        foreach (var t in m_Loaded) t.Release();
        m_Loaded.Clear();
    }

    private Texture? LoadTexture(string localFilePath)
    {
        if (!File.Exists(localFilePath))
        {
            EngineLog.Warning("Cannot find image file: " + localFilePath);
            return null;
        }
        try
        {
            var bytes = File.ReadAllBytes(localFilePath);
            var texture = Texture.Decode(bytes, Path.GetFileNameWithoutExtension(localFilePath));
            if (texture is null) EngineLog.Error($"Cannot decode image file '{localFilePath}'.");
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Cannot read image file '{localFilePath}': {e.Message}");
            return null;
        }
    }

    private void LoadAll()
    {
        foreach (var image in Image)
        {
            if (!image.IsPresent()) continue;
            var texture = TryLoadSprite(TestFile);
            var previous = image!.Texture;
            image.Texture = texture;
            if (texture is not null) m_Loaded.Add(texture);
            if (previous is not null) Let(previous);
        }
    }

    private void DestroyAll(bool cleanupEach)
    {
        foreach (var image in Image)
        {
            if (!image.IsPresent() || image!.Texture is not { IsAlive: true } texture) continue;
            SceneObject.Destroy(texture);
            m_Loaded.Remove(texture);
            ForgetEverywhere(texture);
            if (cleanupEach) Cleanup();
        }
    }

    private void ClearAll()
    {
        foreach (var image in Image)
        {
            if (!image.IsPresent()) continue;
            var previous = image!.Texture;
            image.Texture = null;
            if (previous is not null) Let(previous);
        }
        Cleanup();
    }

    /// <summary>A texture a widget let go of: ours is freed (with its uploaded copy) once no widget shows it.</summary>
    private void Let(Texture texture)
    {
        if (!m_Loaded.Contains(texture)) return;
        foreach (var image in Image)
            if (image.IsPresent() && ReferenceEquals(image!.Texture, texture)) return;
        m_Loaded.Remove(texture);
        texture.Release();
    }

    private void ForgetEverywhere(Texture texture)
    {
        foreach (var image in Image)
            if (image.IsPresent() && ReferenceEquals(image!.Texture, texture)) image.Texture = null;
    }

    private void Cleanup()
    {
        Owner.Stage.Assets.ReleaseUnused();
        Owner.Stage.Assets.ForceCollect();
        Cleanups++;
    }

    private IEnumerator AA()
    {
        yield return new WaitSeconds(0.1);
        Cleanup();
    }
}
