using LaunchShell.Engine;
using LaunchShell.Framework.Resource;

namespace LaunchShell.Launch;

/// <summary>Named values that the launch flow, the hot-update loader and the hot-update code share.</summary>
public static class Constant
{
    /// <summary>Where the hot-update images and their lists live, and how the hot-update code is entered.</summary>
    public static class HotUpdate
    {
        public const string Path = "Assets/GameMain/Dlls/HotUpdate";
        public const string MetadataPath = "Assets/GameMain/Dlls/Metadata";
        public const string ListFileName = "HotUpdateList.txt";
        public const string MetadataListFileName = "MetadataList.txt";

        // Computed on first use, in this order; the version file name needs the running application.
        public static readonly string ListFilePath = Path + "/" + ListFileName;
        public static readonly string MetadataListFilePath = MetadataPath + "/" + MetadataListFileName;

        /// <summary>"version_" + the application version with "." replaced by "_" + ".txt".</summary>
        public static readonly string VersionFileName = VersionFileNameOf((Stage.HasCurrent ? Stage.Current.Environment : new AppEnvironment()).Version);

        /// <summary>The base name under which the resource layer keeps its version list.</summary>
        public const string VersionListName = ResourceNames.VersionListName;

        public const string EntryAssembly = "Game.HotUpdate";
        public const string EntryType = "Game.HotUpdate.Entry";
        public const string EntryPoint = "Start";
        public const string AppEntryXType = "Game.HotUpdate.AppEntryX";
        public const string BuiltinResourceGroup = "Builtin";

        /// <summary>The version file name for an application version: 1.2.3 gives version_1_2_3.txt.</summary>
        public static string VersionFileNameOf(string applicationVersion)
            => "version_" + (applicationVersion ?? string.Empty).Replace(".", "_", StringComparison.Ordinal) + ".txt";
    }

    /// <summary>Keys of the framework's key-value settings.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string QuitAppTime = "Setting.QuitAppTime";
        public const string ABTestGroup = "Setting.ABTestGroup";

        /// <summary>"{0}" is the sound group's name.</summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";

        /// <summary>"{0}" is the sound group's name.</summary>
        public const string SoundGroupVolume = "Setting.{0}Volume";

        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
    }
}
