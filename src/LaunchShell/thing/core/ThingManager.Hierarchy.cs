/*
 * Keeps the parent and child links between things. Each link is stored twice, as ParentThing on
 * the child's record and as an entry in the parent record's child list, and both sides must change
 * together. The overloads that take things pass on their ids, and the id-based AttachThing and
 * DetachThing do the work. Both change the links first and then notify the two things, whose
 * callbacks may call back into the manager. Hiding also depends on these links, since it clears a
 * thing's children before the thing itself.
 */
using LaunchShell.Framework;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    public IThing? GetParentThing(string childThingId)
    {
        // An unknown child throws, so a null result means that the thing is registered but has no
        // parent.
        var childInfo = GetThingInfo(childThingId) ?? throw new FrameworkException(Format("Can not find child thing '{0}'.", childThingId));
        return childInfo.ParentThing;
    }

    public IThing? GetParentThing(IThing childThing)
    {
        if (childThing is null) throw new FrameworkException("Child thing is invalid.");
        // Only the id is passed on, so the answer is for whichever thing is registered under that
        // id now.
        return GetParentThing(childThing.Id);
    }

    public int GetChildThingCount(string parentThingId) => RequireParent(parentThingId).ChildThingCount;

    public IThing? GetChildThing(string parentThingId) => RequireParent(parentThingId).GetChildThing();

    public IThing? GetChildThing(IThing parentThing)
    {
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        return GetChildThing(parentThing.Id);
    }

    public IThing[] GetChildThings(string parentThingId) => RequireParent(parentThingId).GetChildThings();

    public void GetChildThings(string parentThingId, List<IThing> results)
    {
        var parentInfo = RequireParent(parentThingId);
        if (results is null) throw new FrameworkException("Results is invalid.");
        parentInfo.GetChildThings(results);
    }

    public IThing[] GetChildThings(IThing parentThing)
    {
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        return GetChildThings(parentThing.Id);
    }

    public void GetChildThings(IThing parentThing, List<IThing> results)
    {
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        GetChildThings(parentThing.Id, results);
    }

    public void AttachThing(string childThingId, string parentThingId) => AttachThing(childThingId, parentThingId, null);

    /// <summary>
    /// Moves the child if it already has a parent. Moving C from A to B calls A.OnDetached,
    /// C.OnDetachFrom, B.OnAttached and C.OnAttachTo, in that order. Attaching to the current
    /// parent goes through the same four calls. If a check fails after the detach, the old link is
    /// not restored.
    /// </summary>
    public void AttachThing(string childThingId, string parentThingId, object? userData)
    {
        if (string.Equals(childThingId, parentThingId, StringComparison.Ordinal))
            throw new FrameworkException(Format("Can not attach thing when child thing id equals to parent thing id '{0}'.", parentThingId));
        var childInfo = GetThingInfo(childThingId) ?? throw new FrameworkException(Format("Can not find child thing '{0}'.", childThingId));
        CheckChildStatus(childInfo);
        var parentInfo = GetThingInfo(parentThingId) ?? throw new FrameworkException(Format("Can not find parent thing '{0}'.", parentThingId));
        CheckParentStatus(parentInfo);
        // Below its own descendant a thing would become its own ancestor, and hiding would never end.
        CheckNotDescendant(childInfo, parentInfo, childThingId, parentThingId);

        // Remembered so that the checks after the detach can tell whether each record still
        // belongs to the same thing.
        var childThing = childInfo.Thing;
        var parentThing = parentInfo.Thing;
        // Comes after the first round of checks, so a request that is invalid from the start
        // leaves the old link in place.
        DetachThing(childThingId, userData);

        // The detach notifications may have hidden or re-linked either side.
        if (!ReferenceEquals(childInfo.Thing, childThing)) throw new FrameworkException(Format("Can not find child thing '{0}'.", childThingId));
        // A callback may have started hiding the child while its record still holds the same
        // thing, so the identity check alone is not enough.
        CheckChildStatus(childInfo);
        if (!ReferenceEquals(parentInfo.Thing, parentThing)) throw new FrameworkException(Format("Can not find parent thing '{0}'.", parentThingId));
        CheckParentStatus(parentInfo);
        // The detach cleared this link, so a parent found here was set by a callback. Overwriting
        // it would leave the child listed under that other parent as well.
        if (childInfo.ParentThing is not null)
            throw new FrameworkException(Format("Can not attach thing '{0}' which was attached to '{1}' while it was being detached.",
                childThingId, childInfo.ParentThing.Id));
        // Repeated because a callback may have moved the new parent below the child.
        CheckNotDescendant(childInfo, parentInfo, childThingId, parentThingId);

        // Both halves of the link are in place before either callback runs, so a callback that
        // queries or detaches sees a consistent tree.
        childInfo.ParentThing = parentThing;
        parentInfo.AddChildThing(childThing);
        parentThing.OnAttached(childThing, userData);
        childThing.OnAttachTo(parentThing, userData);
    }

    public void AttachThing(string childThingId, IThing parentThing) => AttachThing(childThingId, parentThing, null);

    public void AttachThing(string childThingId, IThing parentThing, object? userData)
    {
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        AttachThing(childThingId, parentThing.Id, userData);
    }

    public void AttachThing(IThing childThing, string parentThingId) => AttachThing(childThing, parentThingId, null);

    public void AttachThing(IThing childThing, string parentThingId, object? userData)
    {
        if (childThing is null) throw new FrameworkException("Child thing is invalid.");
        AttachThing(childThing.Id, parentThingId, userData);
    }

    public void AttachThing(IThing childThing, IThing parentThing) => AttachThing(childThing, parentThing, null);

    public void AttachThing(IThing childThing, IThing parentThing, object? userData)
    {
        if (childThing is null) throw new FrameworkException("Child thing is invalid.");
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        AttachThing(childThing.Id, parentThing.Id, userData);
    }

    public void DetachThing(string childThingId) => DetachThing(childThingId, null);

    public void DetachThing(string childThingId, object? userData)
    {
        var childInfo = GetThingInfo(childThingId) ?? throw new FrameworkException(Format("Can not find child thing '{0}'.", childThingId));
        var parentThing = childInfo.ParentThing;
        // A thing without a parent is a quiet no-op, which lets attaching and hiding call this
        // without testing first.
        if (parentThing is null) return;
        // Looked up before any link changes, so a throw here leaves both sides as they were.
        var parentInfo = GetThingInfo(parentThing.Id)
            ?? throw new FrameworkException(Format("Can not find parent thing '{0}' of child {1}.", parentThing.Id, childThingId));
        var childThing = childInfo.Thing;
        // Cleared on both sides before the notifications, so a callback may attach the child
        // elsewhere without finding the old link.
        childInfo.ParentThing = null;
        parentInfo.RemoveChildThing(childThing);
        parentThing.OnDetached(childThing, userData);
        childThing.OnDetachFrom(parentThing, userData);
    }

    public void DetachThing(IThing childThing) => DetachThing(childThing, null);

    public void DetachThing(IThing childThing, object? userData)
    {
        if (childThing is null) throw new FrameworkException("Child thing is invalid.");
        DetachThing(childThing.Id, userData);
    }

    public void DetachChildThings(string parentThingId) => DetachChildThings(parentThingId, null);

    /// <summary>
    /// Takes one child at a time and reads the count again instead of walking the list, because the
    /// detach callbacks can change it. A child that a callback adds meanwhile is detached too.
    /// </summary>
    public void DetachChildThings(string parentThingId, object? userData)
    {
        var parentInfo = RequireParent(parentThingId);
        while (parentInfo.ChildThingCount > 0) DetachThing(parentInfo.GetChildThing()!.Id, userData);
    }

    public void DetachChildThings(IThing parentThing) => DetachChildThings(parentThing, null);

    public void DetachChildThings(IThing parentThing, object? userData)
    {
        if (parentThing is null) throw new FrameworkException("Parent thing is invalid.");
        DetachChildThings(parentThing.Id, userData);
    }

    private ThingInfo RequireParent(string parentThingId)
        => GetThingInfo(parentThingId) ?? throw new FrameworkException(Format("Can not find parent thing '{0}'.", parentThingId));

    private static void CheckChildStatus(ThingInfo childInfo)
    {
        // InternalHideThing sets WillHide before calling OnHide, so a thing cannot be attached
        // from its own hide callback.
        if (childInfo.Status >= ThingStatus.WillHide)
            throw new FrameworkException(Format("Can not attach thing when child thing status is '{0}'.", childInfo.Status.ToString()));
    }

    private static void CheckParentStatus(ThingInfo parentInfo)
    {
        // A hide clears the children before it sets WillHide, so a child attached after that would
        // stay linked to a parent that is going away.
        if (parentInfo.Status >= ThingStatus.WillHide)
            throw new FrameworkException(Format("Can not attach thing when parent thing status is '{0}'.", parentInfo.Status.ToString()));
    }

    /// <summary>
    /// Walks from the new parent up to its root, looking for the child. With A above B above C,
    /// attaching A to C visits C, B and then A, and throws. Attaching C to A visits only A and
    /// passes.
    /// </summary>
    private void CheckNotDescendant(ThingInfo childInfo, ThingInfo parentInfo, string childThingId, string parentThingId)
    {
        var childThing = childInfo.Thing;
        for (var ancestor = parentInfo.Thing; ancestor is not null;)
        {
            if (ReferenceEquals(ancestor, childThing))
                throw new FrameworkException(Format("Can not attach thing '{0}' to its own descendant '{1}'.", childThingId, parentThingId));
            // The parent link is on the record, not on the thing, so each step needs a lookup. A
            // root or an unregistered ancestor gives null and ends the walk.
            ancestor = GetThingInfo(ancestor.Id)?.ParentThing;
        }
    }
}
