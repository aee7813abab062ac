/*
 * Drives the loading and waiting form components in a scene built from two small JSON templates,
 * and judges them by their widgets: texts, slider value, active flags and what is drawn. The
 * constructor writes the templates as assets, which must happen before a test calls BuildScene
 * with their paths. No form exists until Show is called; a test then usually picks up the one live
 * form with LiveForms, acts on the component and reads the result back from the form's children.
 * Where a form is destroyed, a frame is run before the live forms are counted.
 */
using System.Globalization;
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Interface.Forms;

namespace LaunchShell.Tests.Interface.Forms;

/// <summary>Showing, hiding, destroying and re-showing the two forms, and what their texts and bar show.</summary>
public sealed class FormComponentTests : FormsFixture
{
    private const string LoadingPath = "Assets/UI/Loading.template.json";
    private const string WaitingPath = "Assets/UI/Waiting.template.json";

    // The bar starts at 0.1 in the template: that is its floor.
    private const string LoadingTemplate =
        """
        { "objects": [ { "name": "Loading Form", "rect": {},
          "components": [
            { "type": "LaunchShell.Engine.Canvas", "fields": { "SortingOrder": 100 } },
            { "type": "BuiltinLoadingForm", "fields": {
                "descriptionText": { "component": "Loading Form/Description" },
                "progressSlider": { "component": "Loading Form/Bar" },
                "progressText": { "component": "Loading Form/Percent" } } } ],
          "children": [
            { "name": "Description", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "template text" } } ] },
            { "name": "Bar", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Slider", "fields": { "Value": 0.1 } } ] },
            { "name": "Percent", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "template %" } } ] } ] } ] }
        """;

    /// <summary>
    /// Has no slider, unlike the loading form, but a background bound as a whole object, so that it
    /// can be switched on and off. Its sorting order of 110 puts it above the loading form's 100.
    /// The child names are the ones that TextOf and Background look up, so both must change
    /// together.
    /// </summary>
    private const string WaitingTemplate =
        """
        { "objects": [ { "name": "Waiting Form", "rect": {},
          "components": [
            { "type": "LaunchShell.Engine.Canvas", "fields": { "SortingOrder": 110 } },
            { "type": "WaitingForm", "fields": {
                "descriptionText": { "component": "Waiting Form/Description" },
                "progressText": { "component": "Waiting Form/Percent" },
                "bg": { "object": "Waiting Form/Background" } } } ],
          "children": [
            { "name": "Background", "rect": {}, "components": [ { "type": "LaunchShell.Engine.FlatImage" } ] },
            { "name": "Description", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "template text" } } ] },
            { "name": "Percent", "rect": {}, "components": [ { "type": "LaunchShell.Engine.Text", "fields": { "Value": "template %" } } ] } ] } ] }
        """;

    public FormComponentTests()
    {
        WriteAsset(LoadingPath, LoadingTemplate);
        WriteAsset(WaitingPath, WaitingTemplate);
    }

    /// <summary>
    /// Looks the child up by its template name. A missing child or widget ends the test with a null
    /// reference, not with a failed assertion.
    /// </summary>
    private static string TextOf(Behaviour form, string child) => form.Owner.FindChild(child)!.GetBehaviour<Text>()!.Value;

    private static float BarOf(Behaviour form) => form.Owner.FindChild("Bar")!.GetBehaviour<Slider>()!.Value;

    private static SceneObject Background(Behaviour form) => form.Owner.FindChild("Background")!;

    /// <summary>
    /// Every call except Show must be harmless when there is no form, and must not create one.
    /// </summary>
    [Fact]
    public void ProgressWithoutAFormCreatesNone()
    {
        BuildScene(LoadingPath, WaitingPath);

        Loading.SetProgress(0.5f, "d");
        Waiting.SetProgress(0.5f, "d");
        Loading.Hide();
        Waiting.Hide();
        Waiting.Hide(true);
        Loading.Destroy();
        Waiting.Destroy();
        Stage.RunFrame();

        Assert.Empty(LiveForms<BuiltinLoadingForm>());
        Assert.Empty(LiveForms<WaitingForm>());

        // The same rule for a form that did exist: progress sent after Destroy, but before the
        // next frame, must not bring it back.
        Loading.Show();
        Loading.Destroy();
        Loading.SetProgress(0.5f, "after");
        Stage.RunFrame();
        Assert.Empty(LiveForms<BuiltinLoadingForm>());
    }

    /// <summary>
    /// The bar is held between the template's 0.1 and 1, while the text is not held at all: 0.05
    /// gives a bar of 0.1 beside "5%", and 1.5 gives a full bar beside "150%".
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f, "5%")]
    [InlineData(0.1f, 0.1f, "10%")]
    [InlineData(0.6f, 0.6f, "60%")]
    [InlineData(1f, 1f, "100%")]
    [InlineData(1.5f, 1f, "150%")]
    [InlineData(0f, 0.1f, "0%")]
    [InlineData(-0.25f, 0.1f, "-25%")]
    public void BarNeverDropsBelowItsTemplateValueWhileTheTextShowsTheTrueProgress(float progress, float bar, string text)
    {
        BuildScene(LoadingPath, WaitingPath);
        Loading.Show();
        var form = Assert.Single(LiveForms<BuiltinLoadingForm>());

        Loading.SetProgress(progress, "Downloading");

        Assert.Equal(bar, BarOf(form), 5);
        Assert.Equal(text, TextOf(form, "Percent"));
        Assert.Equal("Downloading", TextOf(form, "Description"));
    }

    [Fact]
    public void ADescriptionAloneShowsWordsAndClearsThePercentageUntilProgressIsMeasured()
    {
        BuildScene(LoadingPath, WaitingPath);
        Waiting.SetDescription("before");
        Assert.Empty(LiveForms<WaitingForm>());
        Waiting.Show();
        var form = Assert.Single(LiveForms<WaitingForm>());

        // Sets a percentage first, so that there is one to clear: "100%" must not stay beside the
        // new words.
        Waiting.SetProgress(1f, "Loading");
        Waiting.SetDescription("Checking");

        Assert.Equal(("Checking", ""), (TextOf(form, "Description"), TextOf(form, "Percent")));
        Waiting.SetProgress(0.5f, "Loading");
        Assert.Equal(("Loading", "50%"), (TextOf(form, "Description"), TextOf(form, "Percent")));
        // A hidden form is still told, and shows it when shown again.
        Waiting.Hide();
        Waiting.SetDescription("while hidden");
        Waiting.Show();
        Assert.Equal(("while hidden", ""), (TextOf(form, "Description"), TextOf(form, "Percent")));
    }

    /// <summary>
    /// A percent format that follows the current culture puts a space before the sign in German,
    /// for example, so "5%" would not match there.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("")]
    [InlineData("en-US")]
    public void PercentagesReadTheSameInEveryCulture(string culture)
    {
        BuildScene(LoadingPath, WaitingPath);
        // The old culture is put back even when a call throws, so that later code on this thread
        // does not run under the test's culture.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Loading.Show();
            Waiting.Show();
            Loading.SetProgress(0.05f, "a");
            Waiting.SetProgress(0.6f, "b");
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // Reading after the culture is restored is sound, because the texts were already written
        // to the widgets while it was in force.
        Assert.Equal("5%", TextOf(Assert.Single(LiveForms<BuiltinLoadingForm>()), "Percent"));
        Assert.Equal("60%", TextOf(Assert.Single(LiveForms<WaitingForm>()), "Percent"));
    }

    [Fact]
    public void FormsAreMadeUnderTheirComponentWithTheirCanvasOnTheMainCamera()
    {
        BuildScene(LoadingPath, WaitingPath);

        Loading.Show();
        Waiting.Show();

        var loading = Assert.Single(LiveForms<BuiltinLoadingForm>());
        var waiting = Assert.Single(LiveForms<WaitingForm>());
        Assert.Same(Loading.Owner, loading.Owner.Parent);
        Assert.Same(Waiting.Owner, waiting.Owner.Parent);
        // Without this check the two camera comparisons below would also pass if both sides were
        // null.
        Assert.NotNull(Stage.MainCamera);
        Assert.Same(Stage.MainCamera, loading.GetBehaviour<Canvas>()!.WorldCamera);
        Assert.Same(Stage.MainCamera, waiting.GetBehaviour<Canvas>()!.WorldCamera);
        // The loading form's widgets come first because its canvas sorts at 100 and the waiting
        // form's at 110; within a form the order is that of the template's children.
        Assert.Equal(["Description", "Bar", "Percent", "Background", "Description", "Percent"], Drawn());
    }

    [Fact]
    public void ShowAfterHideBringsBackTheSameFormAsItWasLeft()
    {
        BuildScene(LoadingPath, WaitingPath);
        Loading.Show();
        var form = Assert.Single(LiveForms<BuiltinLoadingForm>());
        Loading.SetProgress(0.4f, "Half way");

        Loading.Hide();
        Stage.RunFrame();
        Assert.False(form.Owner.ActiveSelf);
        Assert.Empty(Drawn());
        // Progress sent to a hidden form still reaches it, so the next Show presents 0.7 and not
        // the 0.4 it was hidden with.
        Loading.SetProgress(0.7f, "While hidden");

        Loading.Show();
        Assert.Same(form, Assert.Single(LiveForms<BuiltinLoadingForm>()));
        Assert.True(form.Owner.ActiveInHierarchy);
        Assert.Equal(0.7f, BarOf(form), 5);
        Assert.Equal(("While hidden", "70%"), (TextOf(form, "Description"), TextOf(form, "Percent")));
    }

    /// <summary>
    /// Covers Show in the same frame as Destroy, and then Show one frame later; both must give a
    /// new form.
    /// </summary>
    [Fact]
    public void ShowAfterDestroyMakesAFreshFormFromTheTemplate()
    {
        BuildScene(LoadingPath, WaitingPath);
        Loading.Show();
        var first = Assert.Single(LiveForms<BuiltinLoadingForm>());
        Loading.SetProgress(0.9f, "Nearly");

        Loading.Destroy();
        Loading.Show();
        // Shows that the floor is the template's again: if the old form's 0.9 had carried over,
        // the bar would not stand at 0.1.
        Loading.SetProgress(0.05f, "Again");
        Stage.RunFrame();

        Assert.False(first.IsAlive);
        var second = Assert.Single(LiveForms<BuiltinLoadingForm>());
        Assert.NotSame(first, second);
        Assert.Equal(0.1f, BarOf(second), 5);
        Assert.Equal("5%", TextOf(second, "Percent"));

        Loading.Destroy();
        Stage.RunFrame();
        // No progress is sent this time, so the form must show the template's own texts and bar
        // value.
        Loading.Show();
        var third = Assert.Single(LiveForms<BuiltinLoadingForm>());
        Assert.Equal(("template text", "template %"), (TextOf(third, "Description"), TextOf(third, "Percent")));
        Assert.Equal(0.1f, BarOf(third), 5);
    }

    [Fact]
    public void FormDestroyedFromElsewhereCountsAsGone()
    {
        BuildScene(LoadingPath, WaitingPath);
        Waiting.Show();
        var first = Assert.Single(LiveForms<WaitingForm>());

        // The component is not told of this, so it has to notice by itself that its form is dead:
        // SetProgress must pass quietly and Show must make a new form.
        SceneObject.Destroy(first.Owner);
        Waiting.SetProgress(0.3f, "ignored");
        Waiting.Show();
        Stage.RunFrame();

        var second = Assert.Single(LiveForms<WaitingForm>());
        Assert.NotSame(first, second);
        Assert.True(second.Owner.ActiveInHierarchy);
        // The template text proves that the 0.3 sent in between was dropped, not kept for the next
        // form.
        Assert.Equal("template %", TextOf(second, "Percent"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowWithBackgroundSwitchCreatesTheFormWithOrWithoutIt(bool background)
    {
        BuildScene(LoadingPath, WaitingPath);

        Waiting.Show(background);

        var form = Assert.Single(LiveForms<WaitingForm>());
        Assert.True(form.Owner.ActiveInHierarchy);
        Assert.Equal(background, Background(form).ActiveSelf);
        // Checks the drawn output as well as the flag, since an inactive background must also
        // vanish from the screen.
        Assert.Equal(background, Drawn().Contains("Background"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HideWithBackgroundSwitchDecidesWhatTheNextPlainShowShows(bool background)
    {
        BuildScene(LoadingPath, WaitingPath);
        // Starts from the opposite state, so that only the argument of Hide can lead to the
        // expected background. With true, the form is shown without it, hidden with true, and the
        // plain Show then brings it up.
        Waiting.Show(!background);
        var form = Assert.Single(LiveForms<WaitingForm>());
        Waiting.SetProgress(0.25f, "Checking");

        Waiting.Hide(background);
        Assert.False(form.Owner.ActiveSelf);
        Waiting.Show();

        Assert.Same(form, Assert.Single(LiveForms<WaitingForm>()));
        Assert.Equal(background, Background(form).ActiveSelf);
        Assert.Equal(("Checking", "25%"), (TextOf(form, "Description"), TextOf(form, "Percent")));
    }

    /// <summary>
    /// The bare templates bind no widgets, so each call has to step over the missing ones and still
    /// leave the form alive.
    /// </summary>
    [Fact]
    public void TemplatesWithoutWidgetsSkipWhatTheyLack()
    {
        WriteAsset("Assets/UI/BareLoading.template.json",
            """{ "objects": [ { "name": "Bare", "components": [ { "type": "BuiltinLoadingForm" } ] } ] }""");
        WriteAsset("Assets/UI/BareWaiting.template.json",
            """{ "objects": [ { "name": "Bare", "components": [ { "type": "WaitingForm" } ] } ] }""");
        BuildScene("Assets/UI/BareLoading.template.json", "Assets/UI/BareWaiting.template.json");

        Loading.Show();
        Loading.SetProgress(0.5f, "d");
        Waiting.Show(false);
        Waiting.Hide(true);
        Waiting.SetProgress(0.5f, "d");

        Assert.Single(LiveForms<BuiltinLoadingForm>());
        Assert.Single(LiveForms<WaitingForm>());
        // The waiting warning appears twice because Show(false) and Hide(true) each try to switch
        // the background. The progress calls add nothing, and as the whole log is compared, an
        // extra entry would fail the test.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Warning, "Loading form 'Bare' has no progress slider; its bar has no floor."),
                new LogEntry(LogLevel.Warning, "Waiting form 'Bare' has no background to switch."),
                new LogEntry(LogLevel.Warning, "Waiting form 'Bare' has no background to switch."),
            ],
            Log.Entries);
        Assert.DoesNotContain(EngineLines, l => l.Level == EngineLogLevel.Error);
    }

    [Fact]
    public void UnsetTemplatesAreReportedInsteadOfThrowing()
    {
        // Loads its own scene, since the two components must be present here with their template
        // fields left unset.
        Stage.LoadScene(LaunchShell.Engine.SceneDocument.Parse(
            """{ "objects": [ { "name": "Forms", "components": [ { "type": "LoadingComponent" }, { "type": "WaitingComponent" } ] } ] }""",
            "Unset.scene.json"));
        var forms = Stage.Find("Forms")!;

        forms.GetBehaviour<LoadingComponent>()!.Show();
        forms.GetBehaviour<WaitingComponent>()!.Show(false);
        forms.GetBehaviour<WaitingComponent>()!.SetProgress(0.5f, "d");

        Assert.Empty(LiveForms<BuiltinLoadingForm>());
        Assert.Empty(LiveForms<WaitingForm>());
        // One error for each Show. SetProgress logs nothing, because having no form is a normal
        // state for it.
        Assert.Equal(
            [
                new LogEntry(LogLevel.Error, "Can not show a form: 'loadingFormTemplate' is not set on 'Forms'."),
                new LogEntry(LogLevel.Error, "Can not show a form: 'waitingFormTemplate' is not set on 'Forms'."),
            ],
            Log.Entries);
    }
}
