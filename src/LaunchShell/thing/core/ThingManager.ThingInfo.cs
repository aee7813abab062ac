/*
 * Holds the bookkeeping for one thing in a pooled record: Create takes a record from RecordPool
 * and fills it, and Clear empties it for its next use. Each record changes only its own side of a
 * link, so the caller must update the parent's child list and the child's ParentThing together.
 * Status changes are not checked here; the caller sets each one.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    /// <summary>The manager's record of one registered thing: its status and its links to parent and children.</summary>
    internal sealed class ThingInfo : IPoolable
    {
        /// <summary>
        /// Kept in attach order and without duplicates, so index 0 is the child attached earliest.
        /// </summary>
        private readonly List<IThing> m_ChildThings = new();
        private IThing? m_Thing;
        private ThingStatus m_Status;
        private IThing? m_ParentThing;

        public ThingInfo()
        {
            m_Thing = null;
            m_Status = ThingStatus.Unknown;
            m_ParentThing = null;
        }

        /// <summary>The thing; set for every record the manager holds.</summary>
        public IThing Thing => m_Thing!;

        public ThingStatus Status
        {
            get => m_Status;
            set => m_Status = value;
        }

        public IThing? ParentThing
        {
            get => m_ParentThing;
            set => m_ParentThing = value;
        }

        public int ChildThingCount => m_ChildThings.Count;

        public static ThingInfo Create(IThing thing)
        {
            if (thing is null) throw new FrameworkException("Thing is invalid.");
            var info = RecordPool.Take<ThingInfo>();
            info.m_Thing = thing;
            info.m_Status = ThingStatus.WillInit;
            return info;
        }

        /// <summary>The earliest attached of the current children.</summary>
        public IThing? GetChildThing() => m_ChildThings.Count > 0 ? m_ChildThings[0] : null;

        /// <summary>
        /// Returns a new array, so the caller can add or remove children while walking it.
        /// </summary>
        public IThing[] GetChildThings() => m_ChildThings.ToArray();

        public void GetChildThings(List<IThing> results)
        {
            if (results is null) throw new FrameworkException("Results is invalid.");
            // Earlier contents of the caller's list are dropped; with no children it ends up
            // empty.
            results.Clear();
            results.AddRange(m_ChildThings);
        }

        public void AddChildThing(IThing childThing)
        {
            if (m_ChildThings.Contains(childThing)) throw new FrameworkException("Can not add child thing which is already exist.");
            m_ChildThings.Add(childThing);
        }

        public void RemoveChildThing(IThing childThing)
        {
            // An absent child throws, so callers unsure of the link have to check first.
            if (!m_ChildThings.Remove(childThing)) throw new FrameworkException("Can not remove child thing which is not exist.");
        }

        public void Clear()
        {
            m_Thing = null;
            m_Status = ThingStatus.Unknown;
            m_ParentThing = null;
            m_ChildThings.Clear();
        }
    }
}
