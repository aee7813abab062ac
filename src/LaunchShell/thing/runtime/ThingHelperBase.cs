using LaunchShell.Engine;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>The thing helper slot on the scene side: instantiates thing assets, makes things of instances, frees both.</summary>
public abstract class ThingHelperBase : Behaviour, IThingHelper
{
    public abstract object InstantiateThing(object thingAsset);

    public abstract IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData);

    public abstract void ReleaseThing(object thingAsset, object? thingInstance);
}
