/*
 * Holds the shown things of one group and the pool of instances behind them. The linked list keeps
 * the order in which things were added, and a dictionary finds a thing's node by reference;
 * AddThing and RemoveThing keep the two in step. Update walks the list while callbacks may remove
 * things from it, so it shares the next node with RemoveThing. Leaving the list does not free the
 * instance: the manager removes a thing when it is hidden and calls UnspawnThing in a later
 * update, after the recycle callback.
 */
using LaunchShell.Framework;
using LaunchShell.Framework.Collections;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Utilities;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    /// <summary>A thing group: its shown things, oldest first, and the pool of instances they are shown on.</summary>
    internal sealed class ThingGroup : IThingGroup
    {
        private readonly string m_Name;
        private readonly IThingGroupHelper m_ThingGroupHelper;
        private readonly IObjectPool<ThingInstanceObject> m_InstancePool;
        private readonly ReusableLinkedList<IThing> m_Things;
        // Each thing's node, so a hide takes it out without walking the list.
        private readonly Dictionary<IThing, LinkedListNode<IThing>> m_Nodes = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// The node that a running Update visits next. It is null outside a walk and while the last
        /// thing is being updated.
        /// </summary>
        private LinkedListNode<IThing>? m_CachedNode;

        public ThingGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime,
            int instancePriority, IThingGroupHelper thingGroupHelper, IObjectPoolHub objectPoolManager)
        {
            // The arguments are checked before the pool is created, so a rejected group leaves no
            // pool behind.
            if (string.IsNullOrEmpty(name)) throw new FrameworkException("Thing group name is invalid.");
            if (thingGroupHelper is null) throw new FrameworkException("Thing group helper is invalid.");
            if (objectPoolManager is null) throw new FrameworkException("Object pool manager is invalid.");
            m_Name = name;
            m_ThingGroupHelper = thingGroupHelper;
            // The group name is part of the pool name, which tells the pools of different groups
            // apart: a group "Props" gets "Thing Instance Pool (Props)".
            m_InstancePool = objectPoolManager.CreateExclusivePool<ThingInstanceObject>(
                TextFormat.Format("Thing Instance Pool ({0})", name), instanceCapacity, instanceExpireTime, instancePriority);
            // The create call does not take this interval, so it is set separately.
            m_InstancePool.AutoReleaseInterval = instanceAutoReleaseInterval;
            m_Things = new ReusableLinkedList<IThing>();
            m_CachedNode = null;
        }

        public string Name => m_Name;

        public int ThingCount => m_Things.Count;

        /// <summary>
        /// This and the next three settings read and write the pool directly. The group keeps no
        /// copy that could drift from it.
        /// </summary>
        public float InstanceAutoReleaseInterval
        {
            get => m_InstancePool.AutoReleaseInterval;
            set => m_InstancePool.AutoReleaseInterval = value;
        }

        public int InstanceCapacity
        {
            get => m_InstancePool.Capacity;
            set => m_InstancePool.Capacity = value;
        }

        public float InstanceExpireTime
        {
            get => m_InstancePool.ExpireTime;
            set => m_InstancePool.ExpireTime = value;
        }

        public int InstancePriority
        {
            get => m_InstancePool.Priority;
            set => m_InstancePool.Priority = value;
        }

        public IThingGroupHelper Helper => m_ThingGroupHelper;

        /// <summary>Each thing's per-frame update, oldest first; a thing removed during the walk is skipped.</summary>
        public void Update(float elapseSeconds, float realElapseSeconds)
        {
            var node = m_Things.First;
            try
            {
                while (node is not null)
                {
                    // Saved before the callback, because a thing that hides itself loses its node
                    // and with it the way to the next one. With A, B and C listed, if A's update
                    // hides B, RemoveThing moves this on to C and the walk continues there.
                    m_CachedNode = node.Next;
                    node.Value.OnUpdate(elapseSeconds, realElapseSeconds);
                    // Read back from the field and not from node.Next, since RemoveThing may have
                    // advanced it. A thing added while the last one updates waits for the next
                    // frame; one added earlier in the walk is still reached.
                    node = m_CachedNode;
                    m_CachedNode = null;
                }
            }
            finally
            {
                // Needed when an update throws: otherwise a later removal would work on a node
                // left over from the broken walk.
                m_CachedNode = null;
            }
        }

        public bool HasThing(string thingId)
        {
            // Ids have no index in the group, so this compares them one by one and its cost grows
            // with the number of things.
            foreach (var thing in m_Things)
                if (string.Equals(thing.Id, thingId, StringComparison.Ordinal)) return true;
            return false;
        }

        public bool HasThingAsset(string thingAssetName)
        {
            CheckAssetName(thingAssetName);
            foreach (var thing in m_Things)
                if (string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) return true;
            return false;
        }

        public IThing? GetThing(string thingId)
        {
            foreach (var thing in m_Things)
                if (string.Equals(thing.Id, thingId, StringComparison.Ordinal)) return thing;
            return null;
        }

        /// <summary>
        /// Several things can share an asset, and the one added first is returned. If the first and
        /// third things use the asset, the result is the first, while GetThings gives both in that
        /// order.
        /// </summary>
        public IThing? GetThingByAsset(string thingAssetName)
        {
            CheckAssetName(thingAssetName);
            foreach (var thing in m_Things)
                if (string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) return thing;
            return null;
        }

        public IThing[] GetThings(string thingAssetName)
        {
            CheckAssetName(thingAssetName);
            var results = new List<IThing>();
            foreach (var thing in m_Things)
                if (string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) results.Add(thing);
            // No match gives an empty array, not null.
            return results.ToArray();
        }

        public void GetThings(string thingAssetName, List<IThing> results)
        {
            CheckAssetName(thingAssetName);
            if (results is null) throw new FrameworkException("Results is invalid.");
            // Cleared only after both checks, so a bad argument leaves the caller's list
            // untouched. Otherwise its earlier contents are replaced, not added to.
            results.Clear();
            foreach (var thing in m_Things)
                if (string.Equals(thing.ThingAssetName, thingAssetName, StringComparison.Ordinal)) results.Add(thing);
        }

        /// <summary>
        /// The array is a snapshot, so the caller can hide things while looping over it without
        /// disturbing the loop.
        /// </summary>
        public IThing[] GetAllThings()
        {
            var results = new IThing[m_Things.Count];
            m_Things.CopyTo(results, 0);
            return results;
        }

        public void GetAllThings(List<IThing> results)
        {
            if (results is null) throw new FrameworkException("Results is invalid.");
            results.Clear();
            foreach (var thing in m_Things) results.Add(thing);
        }

        public void AddThing(IThing thing)
        {
            // Added at the end, which gives the oldest-first order that updates and searches
            // follow.
            var node = m_Things.AddLast(thing);
            m_Nodes.TryAdd(thing, node);
        }

        public void RemoveThing(IThing thing)
        {
            // A running update must go on with the thing after the removed one.
            if (m_CachedNode is not null && ReferenceEquals(m_CachedNode.Value, thing)) m_CachedNode = m_CachedNode.Next;
            // Matches the object itself, so another thing with the same id is not accepted. An
            // unknown thing throws before the list is changed.
            if (!m_Nodes.Remove(thing, out var node))
                throw new FrameworkException(TextFormat.Format("Thing group '{0}' not exists specified thing '[{1}]{2}'.",
                    m_Name, thing.Id, thing.ThingAssetName));
            // The cached node has to be advanced before this, because an unlinked node no longer
            // leads to its neighbour.
            m_Things.Remove(node);
        }

        /// <summary>Whether this very thing object is in the group's list.</summary>
        public bool ContainsThing(IThing thing) => m_Nodes.ContainsKey(thing);

        public void RegisterThingInstanceObject(ThingInstanceObject obj, bool spawned) => m_InstancePool.Register(obj, spawned);

        public ThingInstanceObject? SpawnThingInstanceObject(string name) => m_InstancePool.Spawn(name);

        /// <summary>
        /// The pool knows instances and not things, so the thing's handle is used to find the entry
        /// to free.
        /// </summary>
        public void UnspawnThing(IThing thing) => m_InstancePool.Unspawn(thing.Handle);

        /// <summary>Frees the instance itself, for a show that failed before it had a thing.</summary>
        public void UnspawnInstance(object thingInstance) => m_InstancePool.Unspawn(thingInstance);

        /// <summary>
        /// The lock applies to the pooled instance, so it is looked up by the instance object and
        /// not by a thing or its id.
        /// </summary>
        public void SetThingInstanceLocked(object thingInstance, bool locked)
        {
            if (thingInstance is null) throw new FrameworkException("Thing instance is invalid.");
            m_InstancePool.SetLocked(thingInstance, locked);
        }

        public void SetThingInstancePriority(object thingInstance, int priority)
        {
            if (thingInstance is null) throw new FrameworkException("Thing instance is invalid.");
            m_InstancePool.SetPriority(thingInstance, priority);
        }

        private static void CheckAssetName(string thingAssetName)
        {
            // Rejects null and empty names, so a bad name is reported as an error and not as an
            // asset that no thing uses.
            if (string.IsNullOrEmpty(thingAssetName)) throw new FrameworkException("Thing asset name is invalid.");
        }
    }
}
