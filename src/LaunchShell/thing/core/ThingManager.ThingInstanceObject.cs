using LaunchShell.Framework;
using LaunchShell.Framework.ObjectPools;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    /// <summary>A group pool's record of one instance: named by its asset, released through the helper that made it.</summary>
    internal sealed class ThingInstanceObject : PooledObjectBase
    {
        private object? m_ThingAsset;
        private IThingHelper? m_ThingHelper;

        public ThingInstanceObject()
        {
            m_ThingAsset = null;
            m_ThingHelper = null;
        }

        public static ThingInstanceObject Create(string name, object thingAsset, object thingInstance, IThingHelper thingHelper)
        {
            if (thingAsset is null) throw new FrameworkException("Thing asset is invalid.");
            if (thingHelper is null) throw new FrameworkException("Thing helper is invalid.");
            var obj = RecordPool.Take<ThingInstanceObject>();
            try
            {
                obj.Initialize(name, thingInstance);
            }
            catch
            {
                // A missing instance is refused by the base; the record must not stay out of the pool.
                RecordPool.GiveBack(obj);
                throw;
            }
            obj.m_ThingAsset = thingAsset;
            obj.m_ThingHelper = thingHelper;
            return obj;
        }

        public override void Clear()
        {
            base.Clear();
            m_ThingAsset = null;
            m_ThingHelper = null;
        }

        protected override void Release(bool isShutdown) => m_ThingHelper!.ReleaseThing(m_ThingAsset!, Target);
    }
}
