using System.Numerics;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Desktop;

/// <summary>Draws video frames through their target cameras and posed skeletons as rotated, textured quads.</summary>
internal sealed class MediaPainter(TextureUploads textures)
{
    /// <summary>Each playing video whose camera is on, fitted inside the window, behind the canvases; lower camera depth first.</summary>
    public void PaintVideos(Stage stage, int width, int height)
    {
        var players = new List<VideoPlayer>();
        foreach (var obj in stage.Objects)
        {
            if (!obj.ActiveInHierarchy || obj.IsDestroyRequested) continue;
            foreach (var b in obj.Behaviours)
                if (b is VideoPlayer { IsActiveAndEnabled: true, IsDestroyRequested: false, IsReady: true } player
                    && player.Texture.IsPresent() && player.ViewCamera is { IsActiveAndEnabled: true, IsDestroyRequested: false })
                    players.Add(player);
        }
        foreach (var player in players.OrderBy(p => p.ViewCamera!.Depth))
        {
            var frame = player.Texture!;
            if (textures.Get(frame) is not { } gpu) continue;
            float fit = MathF.Min((float)width / frame.Width, (float)height / frame.Height);
            float w = frame.Width * fit, h = frame.Height * fit;
            var dest = new Rectangle((width - w) / 2f, (height - h) / 2f, w, h);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
    }

    /// <summary>The skeleton's origin is the centre of its rectangle; skeleton units are canvas units (Y up).</summary>
    public void PaintSkeleton(SkeletonView view, Rectangle dest, float scale)
    {
        var origin = new Vector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        foreach (var quad in view.Quads())
        {
            if (view.SlotImage(quad.SlotIndex) is not { } image || textures.Get(image) is not { } gpu) continue;
            var size = quad.Size * scale;
            if (size.X <= 0 || size.Y <= 0) continue;
            var center = origin + new Vector2(quad.Center.X, -quad.Center.Y) * scale;
            var tint = CanvasPainter.ToRl(new Engine.Color(quad.Color.R * view.Color.R, quad.Color.G * view.Color.G,
                quad.Color.B * view.Color.B, quad.Color.A * view.Color.A));
            // Raylib turns clockwise on a Y-down screen; skeleton angles turn anticlockwise with Y up.
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height),
                new Rectangle(center.X, center.Y, size.X, size.Y), size / 2f, -quad.Rotation, tint);
        }
    }
}
