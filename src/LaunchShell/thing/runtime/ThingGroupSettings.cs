namespace LaunchShell.Things.Runtime;

public sealed partial class ThingComponent
{
    /// <summary>One thing group as the scene sets it up.</summary>
    [Serializable]
    private sealed class ThingGroupSettings
    {
        // Set in the scene.
        private string? m_Name = null;
        private float m_InstanceAutoReleaseInterval = 60f;
        private int m_InstanceCapacity = 16;
        private float m_InstanceExpireTime = 60f;
        private int m_InstancePriority = 0;

        public string? Name => m_Name;

        /// <summary>Seconds between the instance pool's releases of idle instances.</summary>
        public float InstanceAutoReleaseInterval => m_InstanceAutoReleaseInterval;

        public int InstanceCapacity => m_InstanceCapacity;

        /// <summary>Seconds an idle instance stays in the pool.</summary>
        public float InstanceExpireTime => m_InstanceExpireTime;

        public int InstancePriority => m_InstancePriority;
    }
}
