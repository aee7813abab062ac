/*
 * Connects a bench template to the thing manager, which calls these types back while things are
 * shown and hidden. BlockHelper spawns an instance from a loaded template, then hangs it under the
 * scene object held by its group's BlockGroupHelper and hands back the BlockThing found on it.
 * That behaviour then follows the show, hide and recycle calls by switching its owner on or off.
 */
using LaunchShell.Engine;
using LaunchShell.Things.Core;

namespace LaunchShell.Bench;

/// <summary>The thing behaviour on the bench template: keeps what the manager tells it and (de)activates its object.</summary>
public sealed class BlockThing : Behaviour, IThing
{
    public string Id { get; private set; } = string.Empty;
    public string ThingAssetName { get; private set; } = string.Empty;
    public object Handle => Owner;
    public IThingGroup? ThingGroup { get; private set; }

    public void SetActive(bool active) => Owner.SetActive(active);
    public void OnIdReset(string newThingId) => Id = newThingId;

    public void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData)
    {
        Id = thingId;
        ThingAssetName = thingAssetName;
        ThingGroup = thingGroup;
    }

    /// <summary>
    /// Only the id is cleared; the asset name and group keep their old values until the next OnInit
    /// overwrites them.
    /// </summary>
    public void OnRecycle() => Id = string.Empty;
    public void OnShow(object? userData) => Owner.SetActive(true);
    public void OnHide(bool isShutdown, object? userData) => Owner.SetActive(false);
    public void OnAttached(IThing childThing, object? userData) { }
    public void OnDetached(IThing childThing, object? userData) { }
    public void OnAttachTo(IThing parentThing, object? userData) { }
    public void OnDetachFrom(IThing parentThing, object? userData) { }
    public void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
}

/// <summary>A group helper: the scene object the group's instances hang under.</summary>
public sealed class BlockGroupHelper(SceneObject root) : IThingGroupHelper
{
    public SceneObject Root { get; } = root;
}

/// <summary>Spawns the loaded template under the group's object, finds its thing, and destroys and unloads on release.</summary>
public sealed class BlockHelper(LaunchShell.Framework.Resource.IResourceManager resources) : IThingHelper
{
    /// <summary>
    /// The bench reads this before and after its timed rounds: 9 runs of 10000 things must add
    /// exactly 90000, all from the fresh group.
    /// </summary>
    public int Instantiated { get; private set; }
    public int Released { get; private set; }

    public object InstantiateThing(object thingAsset)
    {
        Instantiated++;
        return ((Template)thingAsset).Spawn();
    }

    public IThing? CreateThing(object thingInstance, IThingGroup thingGroup, object? userData)
    {
        var instance = (SceneObject)thingInstance;
        // The cast requires the group to have been added with a BlockGroupHelper; another helper
        // type throws here.
        instance.SetParent(((BlockGroupHelper)thingGroup.Helper).Root);
        return instance.GetBehaviour<BlockThing>();
    }

    public void ReleaseThing(object thingAsset, object? thingInstance)
    {
        Released++;
        resources.UnloadAsset(thingAsset);
        // A null instance still counts as a release and unloads the asset; only the destroy is
        // skipped.
        if (thingInstance is SceneObject instance) SceneObject.Destroy(instance);
    }
}
