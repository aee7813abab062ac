/*
 * Checks the loading and waiting form templates in the app's own asset folder through the
 * components that show them. The constructor points the stage at that folder and builds the scene,
 * then each test shows a form and reads its texts, slider and drawn rectangles. Layout is measured
 * on a 540 x 960 screen, half the 1080 x 1920 reference size in both directions, so template units
 * come out halved. Renaming a child object in a template breaks these tests, because children are
 * found and compared by name.
 */
using System.Numerics;
using LaunchShell.Engine;
using LaunchShell.Interface.Forms;

namespace LaunchShell.Tests.Interface.Forms;

/// <summary>The two form templates that ship with the app: wired, drawn above the splash, laid out for a portrait phone.</summary>
public sealed class ShippedFormTemplatesTests : FormsFixture
{
    public const string LoadingPath = "Assets/GameMain/UI/BuiltinLoadingForm.template.json";
    public const string WaitingPath = "Assets/GameMain/UI/WaitingForm.template.json";

    public ShippedFormTemplatesTests()
    {
        // The base constructor has already set the root to a temporary folder, so this must come
        // before BuildScene names the shipped paths. Dispose deletes only the temporary folder,
        // never this one.
        Stage.Assets.Root = RepoAssets.AppFolder;
        BuildScene(LoadingPath, WaitingPath);
    }

    private static void AssertPortraitCanvasAboveTheSplash(Behaviour form)
    {
        var canvas = form.GetBehaviour<Canvas>()!;
        Assert.True(canvas.SortingOrder >= 100, $"sorting order {canvas.SortingOrder}");
        var scaler = form.GetBehaviour<CanvasScaling>()!;
        Assert.Equal(CanvasScaleRule.FitReferenceSize, scaler.ScaleRule);
        Assert.Equal(new Vector2(1080, 1920), scaler.ReferenceSize);
        Assert.Equal(0.5f, scaler.WidthHeightBlend);
    }

    /// <summary>Each drawn graphic's screen rectangle by object name, on the stage's 540 x 960 screen.</summary>
    private Dictionary<string, ScreenRect> Rects()
        => UiLayout.DrawList(Stage).ToDictionary(i => i.Graphic.Owner.Name, i => i.Rect);

    /// <summary>
    /// Besides lying within the screen, a graphic must be more than 100 wide and 15 high, so one
    /// that collapsed to nothing fails as well.
    /// </summary>
    private static void AssertOnScreen(ScreenRect r, string name)
        => Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 540 && r.Y + r.Height <= 960 && r.Width > 100 && r.Height > 15,
            $"{name} at {r}");

    [Fact]
    public void LoadingFormShowsDescriptionBarAndPercentageAtTheBottom()
    {
        Loading.Show();
        var form = Assert.Single(LiveForms<BuiltinLoadingForm>());
        AssertPortraitCanvasAboveTheSplash(form);
        var bar = form.Owner.FindChild("ProgressBar")!.GetBehaviour<Slider>()!;
        // Read before any progress is set, so it is the value the form shows on its own.
        float floor = bar.Value;

        Loading.SetProgress(0f, "Downloading resources 0/3");

        Assert.True(floor > 0f && floor < 0.2f, $"floor {floor}");
        // Zero progress leaves the bar at its floor while the text still says 0%; at 0.75, above
        // the floor, bar and text agree again.
        Assert.Equal(floor, bar.Value);
        Assert.Equal("Downloading resources 0/3", form.Owner.FindChild("Description")!.GetBehaviour<Text>()!.Value);
        Assert.Equal("0%", form.Owner.FindChild("ProgressText")!.GetBehaviour<Text>()!.Value);
        Loading.SetProgress(0.75f, "Downloading resources 2/3");
        Assert.Equal(0.75f, bar.Value);
        Assert.Equal("75%", form.Owner.FindChild("ProgressText")!.GetBehaviour<Text>()!.Value);

        var rects = Rects();
        // The dictionary is filled from the draw list, so this also checks the order from back to
        // front.
        Assert.Equal(["Panel", "Description", "ProgressBar", "ProgressText"], rects.Keys);
        foreach (var (name, r) in rects) AssertOnScreen(r, name);
        Assert.True(rects["Description"].Y < rects["ProgressBar"].Y && rects["ProgressBar"].Y < rects["ProgressText"].Y);
        Assert.True(rects["ProgressBar"].Y > 960 / 2, "the bar sits in the lower half");
        // At half scale, 450 pixels are 900 of the 1080 reference units.
        Assert.Equal(450f, rects["ProgressBar"].Width, 1);
    }

    [Fact]
    public void WaitingFormShowsDescriptionAndPercentageOverASwitchableBackgroundBand()
    {
        Waiting.Show(true);
        var form = Assert.Single(LiveForms<WaitingForm>());
        AssertPortraitCanvasAboveTheSplash(form);
        Assert.Equal("", form.Owner.FindChild("ProgressText")!.GetBehaviour<Text>()!.Value);

        Waiting.SetProgress(0.5f, "Checking for updates");

        var rects = Rects();
        Assert.Equal(["Background", "Description", "ProgressText"], rects.Keys);
        // A band behind the texts, not the whole window: the splash plays on above it undimmed.
        var band = rects["Background"];
        // The band starts at the left edge, spans the full width and ends exactly at the bottom of
        // the screen.
        Assert.Equal((0f, 540f, 960f), (band.X, band.Width, band.Y + band.Height));
        Assert.InRange(band.Height, 100f, 960f / 3);
        foreach (var name in new[] { "Description", "ProgressText" })
        {
            AssertOnScreen(rects[name], name);
            Assert.True(rects[name].Y >= band.Y, $"{name} at {rects[name]} lies above the band at {band}");
        }
        Assert.Equal("50%", form.Owner.FindChild("ProgressText")!.GetBehaviour<Text>()!.Value);

        Waiting.Hide(false);
        // Showing again without the argument must drop the background that the first showing had.
        Waiting.Show();
        Assert.Equal(["Description", "ProgressText"], Rects().Keys);
    }

    [Fact]
    public void WaitingFormDrawsAboveTheLoadingForm()
    {
        Loading.Show();
        Waiting.Show();
        var order = UiLayout.CanvasesInOrder(Stage).Select(c => c.Owner.Name).ToList();
        Assert.Equal(["BuiltinLoadingForm", "WaitingForm"], order);
    }
}
