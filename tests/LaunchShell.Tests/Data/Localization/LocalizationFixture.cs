using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Tests.Interface.Forms;

namespace LaunchShell.Tests.Data.Localization;

/// <summary>
/// A stage with the framework's base and localization components and the facade, the helpers named by type the way
/// the scene names them; assets are the app's own.
/// </summary>
public abstract class LocalizationFixture : IDisposable
{
    public const string JsonParser = "LaunchShell.Data.Localization.JsonLocalizationHelper";
    public const string XmlParser = "LaunchShell.Data.Localization.XmlLocalizationHelper";
    public const string TypedJson = "LaunchShell.Launch.TypedJsonHelper";
    public const string PlainJson = "LaunchShell.Launch.PlainJsonHelper";

    private readonly Action<EngineLogLevel, string> m_PreviousEngineSink = EngineLog.Sink;

    protected LocalizationFixture()
    {
        FrameworkState.Reset();
        EngineLog.Sink = (level, text) => { lock (EngineLines) EngineLines.Add((level, text)); };
        Stage = new Stage(new ManualClock());
        Stage.Assets.Root = RepoAssets.AppFolder;
    }

    protected Stage Stage { get; }

    protected CaptureLogSink Log { get; } = new();

    protected List<(EngineLogLevel Level, string Text)> EngineLines { get; } = new();

    protected LocalizationComponent Localization { get; private set; } = null!;

    /// <summary>The module the component parses into, as the helpers receive it.</summary>
    protected ILocalizationHub Hub => Framework.Modules.ModuleRegistry.Get<ILocalizationHub>();

    /// <summary>Builds the framework object, runs the first frame (the facade fills) and sets the language.</summary>
    /// <param name="builtinDictionary">The asset path of the built-in dictionary; adds the built-in data component when set.</param>
    protected void Build(string parser, string jsonHelper = TypedJson, Language language = Language.English,
        string? builtinDictionary = null, bool withLocalization = true)
    {
        var components = new List<string>
        {
            $$"""{ "type": "LaunchShell.Framework.Components.BaseComponent", "fields": { "jsonHelperTypeName": "{{jsonHelper}}" } }""",
        };
        if (withLocalization)
            components.Add($$"""{ "type": "LaunchShell.Framework.Localization.LocalizationComponent", "fields": { "localizationHelperTypeName": "{{parser}}" } }""");
        components.Add("""{ "type": "LaunchShell.Launch.AppEntry" }""");
        if (builtinDictionary is not null)
            components.Add($$"""{ "type": "LaunchShell.Launch.BuiltinDataComponent", "fields": { "localizationTextAsset": { "asset": "{{builtinDictionary}}" } } }""");
        var scene = SceneDocument.Parse($$"""{ "objects": [ { "name": "Framework", "components": [ {{string.Join(",", components)}} ] } ] }""",
            "Localization.scene.json");
        Stage.LoadScene(scene);
        Stage.RunFrame();
        if (withLocalization)
        {
            Localization = Stage.Find("Framework")!.GetBehaviour<LocalizationComponent>()!;
            Localization.Language = language;
        }
        // The base component's creation logs the game version; the tests look at what comes after.
        Logger.Sink = Log;
    }

    /// <summary>Every raw text held, by key.</summary>
    protected Dictionary<string, string> Texts(IEnumerable<string> keys)
        => keys.Where(k => Localization.HasRawText(k)).ToDictionary(k => k, k => Localization.GetRawText(k)!);

    public virtual void Dispose()
    {
        Stage.Dispose();
        FrameworkState.Reset();
        EngineLog.Sink = m_PreviousEngineSink;
    }
}
