/*
 * Hangs one thing below another, both in the Thing manager's parent-child relation and under a
 * chosen transform. The short forms resolve ids through GetThing and fill in an empty path or null
 * user data; the path form then looks up a transform and passes it to the transform form, which
 * alone calls the manager. The caller's data travels in a pooled AttachThingInfo that
 * Thing.OnAttachTo gives back at the end of a successful attach. CheckAttach guards both full
 * forms, so an absent thing ends in a warning and not an exception.
 */
using LaunchShell.Engine;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Runtime;

public sealed partial class ThingComponent
{
    // Every form names the child and the parent by id or as a thing, and where to hang the child: nowhere (the
    // parent's own transform), a transform path below the parent, or a transform; all end in the two full forms.

    public void AttachThing(string childThingId, string parentThingId)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), string.Empty, null);

    /// <summary>
    /// A third argument typed as string or Transform binds to those more specific overloads, so
    /// user data of either type needs a four-argument form.
    /// </summary>
    public void AttachThing(string childThingId, string parentThingId, object? userData)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), string.Empty, userData);

    public void AttachThing(string childThingId, string parentThingId, string parentTransformPath)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransformPath, null);

    public void AttachThing(string childThingId, string parentThingId, string parentTransformPath, object? userData)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransformPath, userData);

    public void AttachThing(string childThingId, string parentThingId, Transform parentTransform)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransform, null);

    public void AttachThing(string childThingId, string parentThingId, Transform parentTransform, object? userData)
        => AttachThing(GetThing(childThingId), GetThing(parentThingId), parentTransform, userData);

    public void AttachThing(string childThingId, Thing parentThing)
        => AttachThing(GetThing(childThingId), parentThing, string.Empty, null);

    public void AttachThing(string childThingId, Thing parentThing, object? userData)
        => AttachThing(GetThing(childThingId), parentThing, string.Empty, userData);

    public void AttachThing(string childThingId, Thing parentThing, string parentTransformPath)
        => AttachThing(GetThing(childThingId), parentThing, parentTransformPath, null);

    public void AttachThing(string childThingId, Thing parentThing, string parentTransformPath, object? userData)
        => AttachThing(GetThing(childThingId), parentThing, parentTransformPath, userData);

    public void AttachThing(string childThingId, Thing parentThing, Transform parentTransform)
        => AttachThing(GetThing(childThingId), parentThing, parentTransform, null);

    public void AttachThing(string childThingId, Thing parentThing, Transform parentTransform, object? userData)
        => AttachThing(GetThing(childThingId), parentThing, parentTransform, userData);

    public void AttachThing(Thing childThing, string parentThingId)
        => AttachThing(childThing, GetThing(parentThingId), string.Empty, null);

    public void AttachThing(Thing childThing, string parentThingId, object? userData)
        => AttachThing(childThing, GetThing(parentThingId), string.Empty, userData);

    public void AttachThing(Thing childThing, string parentThingId, string parentTransformPath)
        => AttachThing(childThing, GetThing(parentThingId), parentTransformPath, null);

    public void AttachThing(Thing childThing, string parentThingId, string parentTransformPath, object? userData)
        => AttachThing(childThing, GetThing(parentThingId), parentTransformPath, userData);

    public void AttachThing(Thing childThing, string parentThingId, Transform parentTransform)
        => AttachThing(childThing, GetThing(parentThingId), parentTransform, null);

    public void AttachThing(Thing childThing, string parentThingId, Transform parentTransform, object? userData)
        => AttachThing(childThing, GetThing(parentThingId), parentTransform, userData);

    public void AttachThing(Thing childThing, Thing parentThing)
        => AttachThing(childThing, parentThing, string.Empty, null);

    public void AttachThing(Thing childThing, Thing parentThing, object? userData)
        => AttachThing(childThing, parentThing, string.Empty, userData);

    public void AttachThing(Thing childThing, Thing parentThing, string parentTransformPath)
        => AttachThing(childThing, parentThing, parentTransformPath, null);

    public void AttachThing(Thing childThing, Thing parentThing, Transform parentTransform)
        => AttachThing(childThing, parentThing, parentTransform, null);

    /// <summary>
    /// Attaches the child below the parent and hangs it under the transform at <paramref name="parentTransformPath"/>
    /// below the parent's transform; a path that is not there hangs it under the parent's own transform, with a warning.
    /// </summary>
    public void AttachThing(Thing? childThing, Thing? parentThing, string parentTransformPath, object? userData)
    {
        // An id that GetThing could not resolve arrives here as null and ends in a warning.
        if (!CheckAttach(childThing, parentThing, out var parentLogic)) return;
        var parentTransform = parentLogic.CachedTransform;
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            // A parent without a cached transform also yields null here and takes the warning
            // branch. With the path "Hand/Grip" missing, parentTransform keeps the parent's own
            // transform and the attach still goes ahead.
            var found = parentTransform?.Find(parentTransformPath);
            if (found is null)
                Logger.Warning("Can not find transform path '{0}' from parent thing '{1}'.", parentTransformPath, parentLogic.Name);
            else parentTransform = found;
        }
        // Binds to the transform form by the variable's type; that form runs CheckAttach a second
        // time.
        AttachThing(childThing, parentThing, parentTransform, userData);
    }

    /// <summary>Attaches the child below the parent and hangs it under <paramref name="parentTransform"/> (none: the parent's own).</summary>
    public void AttachThing(Thing? childThing, Thing? parentThing, Transform? parentTransform, object? userData)
    {
        if (!CheckAttach(childThing, parentThing, out var parentLogic)) return;
        // A transform whose object is gone counts as none. This has to come before the comparison
        // below, so that repeating an attach without a transform is recognised as the same attach.
        if (parentTransform is null || !parentTransform.Owner.IsPresent()) parentTransform = parentLogic.CachedTransform;
        // Both conditions must hold: the same parent with a different transform goes on as a new
        // attach. When nothing would change, the call ends before a record is taken, and neither
        // thing is notified, so the user data is dropped.
        if (ReferenceEquals(Manager.GetParentThing(childThing!), parentThing) && ReferenceEquals(childThing!.Transform.Parent, parentTransform))
            return;
        var record = AttachThingInfo.Create(parentTransform, userData);
        // Remembered because the child's notification may give the record back before the manager
        // throws. A serial that differs in the catch block means the record is no longer this
        // call's to give back.
        int serial = record.Serial;
        try
        {
            Manager.AttachThing(childThing!, parentThing!, record);
        }
        catch
        {
            // A refused attach never reaches the child's notification, which would give the record back.
            if (record.Serial == serial) RecordPool.GiveBack(record);
            // The manager's error still reaches the caller; only the record is tidied up here.
            throw;
        }
    }

    /// <summary>
    /// Checks the child, the parent and the parent's logic in that order and logs the first one
    /// missing. The out value is usable only after true; after false it is null despite its
    /// non-nullable type.
    /// </summary>
    private static bool CheckAttach(Thing? childThing, Thing? parentThing, out ThingLogic parentLogic)
    {
        parentLogic = null!;
        if (!childThing.IsPresent())
        {
            Logger.Warning("Child thing is invalid.");
            return false;
        }
        if (!parentThing.IsPresent())
        {
            Logger.Warning("Parent thing is invalid.");
            return false;
        }
        // A parent without logic is turned away here because both full forms take their default
        // transform from the logic, and the attach notifications need it as well.
        if (!parentThing!.Logic.IsPresent())
        {
            Logger.Warning("Parent thing is invalid.");
            return false;
        }
        parentLogic = parentThing.Logic!;
        return true;
    }
}
