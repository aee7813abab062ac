namespace LaunchShell.Things.Core;

/// <summary>What the Thing manager requires of a thing.</summary>
public interface IThing
{
    /// <summary>The thing's current identifier.</summary>
    string Id { get; }

    string ThingAssetName { get; }

    /// <summary>The instance the thing was created from; its group's pool knows the instance by it.</summary>
    object Handle { get; }

    /// <summary>The group the thing was shown in.</summary>
    IThingGroup? ThingGroup { get; }

    void SetActive(bool active);

    /// <summary>The manager has re-keyed the thing; it takes the new identifier.</summary>
    void OnIdReset(string newThingId);

    /// <summary>First callback of a show; <paramref name="isNewInstance"/> is false for a reused pooled instance.</summary>
    void OnInit(string thingId, string thingAssetName, IThingGroup thingGroup, bool isNewInstance, object? userData);

    void OnRecycle();

    void OnShow(object? userData);

    void OnHide(bool isShutdown, object? userData);

    /// <summary>A child has been attached to this thing.</summary>
    void OnAttached(IThing childThing, object? userData);

    /// <summary>A child has been detached from this thing.</summary>
    void OnDetached(IThing childThing, object? userData);

    /// <summary>This thing has been attached to a parent.</summary>
    void OnAttachTo(IThing parentThing, object? userData);

    /// <summary>This thing has been detached from its parent.</summary>
    void OnDetachFrom(IThing parentThing, object? userData);

    void OnUpdate(float elapseSeconds, float realElapseSeconds);
}
