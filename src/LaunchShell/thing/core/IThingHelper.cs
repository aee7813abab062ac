namespace LaunchShell.Things.Core;

/// <summary>Makes and frees the instances behind things; the Thing manager has one.</summary>
public interface IThingHelper
{
    /// <summary>Makes an instance of a loaded thing asset.</summary>
    object InstantiateThing(object thingAsset);

    /// <summary>The thing for an instance, new or reused; none means the show fails.</summary>
    IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData);

    /// <summary>Frees a loaded asset and, when there is one, its instance.</summary>
    void ReleaseThing(object thingAsset, object? thingInstance);
}
