using System.Globalization;
using LaunchShell.Framework;
using LaunchShell.Framework.Fsm;
using LaunchShell.Framework.Localization;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Procedures;
using LaunchShell.Framework.Resource;
using LaunchShell.Framework.Settings;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch.Procedures;

/// <summary>
/// Applies the stored language, its resource variant and the sound settings, parses the built-in dictionary, and on
/// its first update branches by resource mode.
/// </summary>
public sealed class ProcedureLaunch : Procedure
{
    private static readonly string[] s_SoundGroups = { "Music", "Sound", "UISound" };

    protected override void OnEnter(IStateMachine<IProcedureHub> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        InitLanguageSettings();
        InitCurrentVariant();
        InitSoundSettings();
        AppEntry.BuiltinData!.InitLocalization();
    }

    protected override void OnUpdate(IStateMachine<IProcedureHub> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (AppEntry.Base!.EditorResourceMode)
        {
            Logger.Info("Editor resource mode detected.");
            ChangeState<ProcedureLoadHotUpdate>(procedureOwner);
        }
        else if (AppEntry.Resource!.ResourceMode == ResourceMode.Package)
        {
            Logger.Info("Package resource mode detected.");
            ChangeState<ProcedureInitResources>(procedureOwner);
        }
        else
        {
            Logger.Info("Updatable resource mode detected.");
            procedureOwner.SetData<BoolData>("CheckRemote", false);
            ChangeState<ProcedureCheckVersion>(procedureOwner);
        }
    }

    private static void InitLanguageSettings()
    {
        var baseComponent = AppEntry.Base!;
        if (baseComponent.EditorResourceMode && baseComponent.EditorLanguage != Language.Unspecified) return;

        var localization = AppEntry.Localization!;
        var setting = AppEntry.Setting!;
        var language = localization.Language;
        if (setting.Has(Constant.Setting.Language) && TryReadLanguage(setting, out var stored)) language = stored;
        if (!IsAllowLanguage(language))
        {
            language = Language.English;
            setting.SetText(Constant.Setting.Language, nameof(Language.English));
            setting.Save();
        }
        localization.Language = language;
        Logger.Info("Init language settings complete, current language is '{0}'.", language);
    }

    private static void InitCurrentVariant()
    {
        if (AppEntry.Base!.EditorResourceMode) return;
        AppEntry.Resource!.SetCurrentVariant(VariantOf(AppEntry.Localization!.Language));
        Logger.Info("Init current variant complete.");
    }

    private static void InitSoundSettings()
    {
        var sound = AppEntry.Sound!;
        var setting = AppEntry.Setting!;
        foreach (var group in s_SoundGroups)
        {
            sound.Mute(group, setting.GetBool(TextFormat.Format(Constant.Setting.SoundGroupMuted, group), false));
            sound.SetVolume(group, setting.GetFloat(TextFormat.Format(Constant.Setting.SoundGroupVolume, group), 0.5f));
        }
        Logger.Info("Init sound settings complete.");
    }

    private static bool TryReadLanguage(SettingComponent setting, out Language language)
    {
        // A stored value that is no text is unreadable too, and unreadable languages are passed over in silence.
        if (!setting.TryGetText(Constant.Setting.Language, out var text))
        {
            language = Language.Unspecified;
            return false;
        }
        return TryParseLanguageName(text, out language);
    }

    /// <summary>
    /// A language's exact name, or its number in the enumeration ("26" is Italian). A comma list of names, which the
    /// enumeration parser would also take, is no one language and is refused, as are signs and spaces around a number.
    /// </summary>
    private static bool TryParseLanguageName(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(text)) return false;
        if (byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out byte number))
        {
            // Any number the enumeration can hold; one that names no allowed language then falls back to English.
            language = (Language)number;
            return true;
        }
        if (!Enum.GetNames<Language>().Contains(text, StringComparer.Ordinal)) return false;
        language = Enum.Parse<Language>(text, ignoreCase: false);
        return true;
    }

    private static bool IsAllowLanguage(Language language) => language switch
    {
        Language.Arabic or Language.ChineseSimplified or Language.English or Language.Italian or Language.Japanese
            or Language.Korean or Language.PortuguesePortugal or Language.Russian or Language.Spanish => true,
        _ => false,
    };

    private static string VariantOf(Language language) => language switch
    {
        Language.ChineseSimplified => "zh-cn",
        Language.ChineseTraditional => "zh-tw",
        Language.Italian => "it",
        Language.Japanese => "ja",
        Language.Korean => "ko",
        Language.PortugueseBrazil or Language.PortuguesePortugal => "pt",
        Language.Russian => "ru",
        Language.Spanish => "es",
        _ => "en",
    };
}
