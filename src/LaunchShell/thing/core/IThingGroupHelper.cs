namespace LaunchShell.Things.Core;

/// <summary>The helper slot of a thing group; the engine side fills it with the object its instances live under.</summary>
public interface IThingGroupHelper
{
}
