/*
 * Holds what a show must remember while its asset loads: which load it is, which thing and group
 * it is for, and the caller's data. Create fills a pooled record and Clear empties it, so its
 * values are valid only between the two.
 */
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Core;

internal sealed partial class ThingManager
{
    /// <summary>One pending asset load of a show: handed to the resource manager as the load's user data.</summary>
    private sealed class ShowThingInfo : IPoolable
    {
        /// <summary>
        /// Hiding a thing that is still loading drops its id from the loading table and marks this
        /// kind of number for release, so a cancelled load is recognised by number and not by thing
        /// id.
        /// </summary>
        private int m_SerialId;
        private string m_ThingId;
        private ThingGroup? m_ThingGroup;
        private object? m_UserData;

        public ShowThingInfo()
        {
            m_SerialId = 0;
            m_ThingId = null!;
            m_ThingGroup = null;
            m_UserData = null;
        }

        public int SerialId => m_SerialId;

        public string ThingId => m_ThingId;

        public ThingGroup ThingGroup => m_ThingGroup!;

        public object? UserData => m_UserData;

        public static ShowThingInfo Create(int serialId, string thingId, ThingGroup thingGroup, object? userData)
        {
            var info = RecordPool.Take<ShowThingInfo>();
            info.m_SerialId = serialId;
            info.m_ThingId = thingId;
            info.m_ThingGroup = thingGroup;
            info.m_UserData = userData;
            return info;
        }

        public void Clear()
        {
            m_SerialId = 0;
            m_ThingId = null!;
            m_ThingGroup = null;
            m_UserData = null;
        }
    }
}
