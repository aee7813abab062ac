using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Resource;
using LaunchShell.Things.Core;

namespace LaunchShell.Things.Runtime;

/// <summary>Spawns thing templates, hangs each instance under its group's object and frees instances through the resource component.</summary>
public sealed class DefaultThingHelper : ThingHelperBase
{
    private ResourceComponent? m_ResourceComponent;

    /// <summary>The instance is the spawned scene object (a spawned behaviour gives its object).</summary>
    /// <exception cref="InvalidCastException">The asset is not an engine object.</exception>
    public override object InstantiateThing(object thingAsset)
    {
        var original = (EngineObject)thingAsset;
        var stage = Owner?.Stage ?? Stage.Current;
        return stage.Spawn(original) switch
        {
            Behaviour behaviour => behaviour.Owner,
            var copy => copy,
        };
    }

    public override IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
    {
        if (thingInstance is not SceneObject instance || !instance.IsPresent() || instance.IsDestroyRequested)
        {
            Logger.Error("Thing instance is invalid.");
            return null;
        }
        var groupHelper = (Behaviour)thingGroup.Helper;
        instance.Transform.SetParent(groupHelper.Transform, keepWorldPosition: true);
        return instance.GetBehaviour<Thing>() ?? instance.AddBehaviour<Thing>();
    }

    public override void ReleaseThing(object thingAsset, object? thingInstance)
    {
        if (m_ResourceComponent is null)
        {
            // Still free the instance: a scene object left behind would go on being drawn.
            if (thingInstance is EngineObject orphan) SceneObject.Destroy(orphan);
            throw new FrameworkException("Resource component is invalid.");
        }
        m_ResourceComponent.UnloadAsset(thingAsset);
        if (thingInstance is EngineObject instance) SceneObject.Destroy(instance);
    }

    protected override void OnStarted()
    {
        m_ResourceComponent = ComponentRegistry.Get<ResourceComponent>();
        if (m_ResourceComponent is null) Logger.Fatal("Resource component is invalid.");
    }
}
