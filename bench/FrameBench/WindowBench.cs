/*
 * Measures the time between successive window frames in child processes and compares the medians
 * of the two sides. Run re-launches the bench's own executable through Child, with modes that lead
 * to AppOnce and BareOnce, and each child reports one "figures" line on standard output. The
 * halves are joined by a JSON file: AppOnce has Record write it after its last measured frame, and
 * BareOnce deserializes it, so the app child has to go first in a round. Of and Rl are the two
 * ends of the colour format in that file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using LaunchShell.App;
using LaunchShell.Engine;
using Raylib_cs;

namespace LaunchShell.Bench;

/// <summary>
/// A window frame of the game's first screen (the app's own loop, under the virtual display) against a bare Raylib
/// loop that draws the same: the app's child records what its last measured frame drew (rectangles, textures, text
/// lines with their places, sizes and colours) and the bare child draws exactly that every frame. Both unpaced.
/// Each side runs in its own process (one window per process); the two take turns.
/// </summary>
internal static class WindowBench
{
    private const int WarmUp = 180;
    private const int Measured = 600;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Needs at least one run, since Median and Print index into the lists. Each round's app child
    /// overwrites the same frame file, so the bare child that follows draws what that round
    /// recorded.
    /// </summary>
    public static int Run(int runs)
    {
        var app = new List<double>();
        var bare = new List<double>();
        string frame = Path.Combine(Directory.CreateTempSubdirectory("window-bench-").FullName, "frame.json");
        for (int i = 0; i < runs; i++)
        {
            app.Add(Child("window-app", frame));
            bare.Add(Child("window-bare", frame));
        }
        Console.WriteLine($"window frames, {Measured} after a warm-up of {WarmUp}, unpaced, median per run; {runs} runs each:");
        Print("app, game's first screen", app);
        Print("bare Raylib loop, same drawing", bare);
        // Above 1 the app's frame takes longer: medians of 1.50 ms and 1.20 ms print 1.25.
        Console.WriteLine(FormattableString.Invariant($"result: window frame vs bare raylib ratio = {Median(app) / Median(bare):F2}"));
        try { Directory.Delete(Path.GetDirectoryName(frame)!, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The app's loop with a window on the quick-splash scene: frame times once the game's screen is up.</summary>
    public static int AppOnce(string framePath)
    {
        string data = Directory.CreateTempSubdirectory("window-bench-data-").FullName;
        var times = new List<double>();
        long shownAt = -1, last = 0;
        var options = HostOptions.Parse(["--data", data, "--scene", "Assets/Scenes/Launch.Quick.scene.json"]);
        int code = AppHost.Run(options, AppFolder.Of(), stage =>
        {
            long now = Stopwatch.GetTimestamp();
            if (shownAt < 0)
            {
                // Frames before the game's canvas exists belong to the launch and are not timed;
                // the warm-up is counted from the frame that first finds it.
                if (stage.Find(AllocationBench.GameCanvas) is null) return;
                shownAt = stage.Time.FrameCount;
                Raylib.SetTargetFPS(0); // unpaced, as the bare loop
                return;
            }
            // The first interval is taken past shownAt + 180, so the starting value 0 of last has
            // been replaced by a real timestamp before it is used.
            if (stage.Time.FrameCount > shownAt + WarmUp) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            if (times.Count < Measured) return;
            // Recording comes after the last interval is stored, so its layout walk and file write
            // are in no figure.
            Record(stage, framePath);
            stage.Environment.Quit();
        });
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        // A loop that ended before 600 intervals were taken exits with 1, which Child in the
        // parent turns into an exception.
        if (code != AppHost.Success || times.Count < Measured) return 1;
        Console.WriteLine(FormattableString.Invariant($"figures {Median(times):F4}"));
        return 0;
    }

    /// <summary>Draws the recorded frame over and over in a bare window.</summary>
    public static int BareOnce(string framePath)
    {
        var frame = JsonSerializer.Deserialize<Frame>(File.ReadAllText(framePath))!;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(frame.Width, frame.Height, "bare");
        var fonts = new Dictionary<int, Font>();
        // Fonts and textures need the graphics context, so they are loaded after InitWindow and
        // unloaded before CloseWindow. One font per distinct size lets DrawTextEx draw glyphs at
        // the size they were rasterised.
        foreach (var size in frame.Items.Where(i => i.Kind == "text").Select(i => i.Size).Distinct())
            fonts[size] = Raylib.LoadFontEx(FontFile, size, null, 0);
        var textures = new Dictionary<(int, int), Texture2D>();
        foreach (var i in frame.Items.Where(i => i.Kind == "texture"))
        {
            // Images of equal size share one white texture; white multiplied by the tint gives the
            // recorded colour, so the original pixels are not reproduced.
            if (textures.ContainsKey((i.TextureWidth, i.TextureHeight))) continue;
            var image = Raylib.GenImageColor(i.TextureWidth, i.TextureHeight, Raylib_cs.Color.White);
            textures[(i.TextureWidth, i.TextureHeight)] = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        var background = Rl(frame.Background);
        var times = new List<double>();
        long last = Stopwatch.GetTimestamp();
        for (int n = 0; n < WarmUp + Measured; n++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            foreach (var i in frame.Items)
            {
                var dest = new Rectangle(i.X, i.Y, i.W, i.H);
                switch (i.Kind)
                {
                    case "rect": Raylib.DrawRectangleRec(dest, Rl(i.Color)); break;
                    case "texture":
                        var tex = textures[(i.TextureWidth, i.TextureHeight)];
                        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0f, Rl(i.Color));
                        break;
                    case "text":
                        // Letter spacing is a twentieth of the size but at least 1: size 30 gives
                        // 1.5, size 16 gives 1 rather than 0.8.
                        Raylib.DrawTextEx(fonts[i.Size], i.Text!, new Vector2(i.X, i.Y), i.Size, MathF.Max(1f, i.Size / 20f), Rl(i.Color));
                        break;
                }
            }
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (n >= WarmUp) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.CloseWindow();
        Console.WriteLine(FormattableString.Invariant($"figures {Median(times):F4}"));
        return 0;
    }

    /// <summary>What the frame drew, as the window's painter places it (text: one line at its aligned place).</summary>
    private static void Record(Stage stage, string path)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var items = new List<Item>();
        foreach (var e in UiLayout.DrawList(stage, new Vector2(w, h)))
        {
            if (e.Rect.Width <= 0 || e.Rect.Height <= 0) continue;
            // Graphics that match no case, such as a text with an empty value, add no item.
            switch (e.Graphic)
            {
                case FlatImage { Texture: null } image:
                    items.Add(new Item("rect", e.Rect.X, e.Rect.Y, e.Rect.Width, e.Rect.Height, Of(image.Color)));
                    break;
                case FlatImage { Texture: { } t } image:
                    items.Add(new Item("texture", e.Rect.X, e.Rect.Y, e.Rect.Width, e.Rect.Height, Of(image.Color)) { TextureWidth = t.Width, TextureHeight = t.Height });
                    break;
                case Text { Value.Length: > 0 } text:
                    int size = Math.Max(1, (int)MathF.Round(text.FontSize * e.Scale));
                    float y = e.Rect.Y + (e.Rect.Height - size * 1.15f) / 2f;
                    items.Add(new Item("text", e.Rect.X, y, e.Rect.Width, e.Rect.Height, Of(text.Color)) { Text = text.Value, Size = size });
                    break;
            }
        }
        var background = stage.MainCamera?.BackgroundColor ?? Engine.Color.Black;
        File.WriteAllText(path, JsonSerializer.Serialize(new Frame(w, h, Of(background), items)));
    }

    private static float[] Of(Engine.Color c) => [c.R, c.G, c.B, c.A];

    private static Raylib_cs.Color Rl(float[] c)
    {
        // Clamping comes before scaling, so 1.2 becomes 255 and cannot wrap round in the byte
        // cast; 0.5 gives 127.5, rounded to 128.
        static byte B(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c[0]), B(c[1]), B(c[2]), B(c[3]));
    }

    private static double Child(string mode, string framePath)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs this assembly's
        // path as its first argument, ahead of the mode.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(framePath);
        using var child = Process.Start(start)!;
        // Output is drained before the wait; a child blocked on a full pipe would otherwise never
        // exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // The prefix picks the result out of whatever else the child prints. Both ends format and
        // parse with the invariant culture, so the decimal point survives any locale.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("figures ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException($"The {mode} run failed:\n{output}");
        return double.Parse(line["figures ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// For an even count this takes the upper of the two middle values: index 2 of 4, index 3 of 7.
    /// An empty list throws.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static void Print(string what, List<double> v)
    {
        var s = v.Order().ToArray();
        Console.WriteLine(FormattableString.Invariant($"  {what,-32} min {s[0],7:F3} ms  median {s[s.Length / 2],7:F3} ms  max {s[^1],7:F3} ms"));
    }

    private sealed record Frame(int Width, int Height, float[] Background, List<Item> Items);

    /// <summary>
    /// Size stays 0 except for "text", and the texture measures stay 0 except for "texture";
    /// BareOnce uses them as lookup keys for those kinds.
    /// </summary>
    private sealed record Item(string Kind, float X, float Y, float W, float H, float[] Color)
    {
        public string? Text { get; init; }
        public int Size { get; init; }
        public int TextureWidth { get; init; }
        public int TextureHeight { get; init; }
    }
}
