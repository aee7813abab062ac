using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Sound;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Launch.Procedures;

/// <summary>Mute and volume of a sound group, stored in the settings when changed.</summary>
public static class SoundExtension
{
    /// <summary>Mutes or unmutes the group and stores the choice under "Setting.{group}Muted".</summary>
    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        var group = FindGroup(soundComponent, soundGroupName);
        if (group is null) return;
        group.Mute = mute;
        var setting = AppEntry.Setting;
        if (setting is null) return;
        setting.SetBool(TextFormat.Format(Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        setting.Save();
    }

    /// <summary>Sets the group's volume and stores it under "Setting.{group}Volume".</summary>
    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var group = FindGroup(soundComponent, soundGroupName);
        if (group is null) return;
        if (!float.IsFinite(volume))
        {
            // The settings cannot hold it, and a group half set from it would not match what is stored.
            Logger.Warning("Sound group '{0}' volume '{1}' is invalid.", soundGroupName, volume);
            return;
        }
        group.Volume = volume;
        var setting = AppEntry.Setting;
        if (setting is null) return;
        setting.SetFloat(TextFormat.Format(Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        setting.Save();
    }

    /// <summary>The group's mute flag; true for a group that does not exist.</summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName)
        => FindGroup(soundComponent, soundGroupName)?.Mute ?? true;

    /// <summary>The group's volume; 0 for a group that does not exist.</summary>
    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName)
        => FindGroup(soundComponent, soundGroupName)?.Volume ?? 0f;

    private static ISoundGroup? FindGroup(SoundComponent soundComponent, string? soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Logger.Warning("Sound group is invalid.");
            return null;
        }
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group is null) Logger.Warning("Sound group '{0}' is invalid.", soundGroupName);
        return group;
    }
}
