using LaunchShell.Framework;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Things.Runtime;

/// <summary>A show request's logic type and the caller's user data, carried through the Thing manager as its user data.</summary>
internal sealed class ShowThingLogicInfo : IPoolable
{
    private static int s_Serial;

    private Type? m_ThingLogicType;
    private object? m_UserData;

    public Type? ThingLogicType => m_ThingLogicType;

    public object? UserData => m_UserData;

    /// <summary>Non-zero while the record is out of the pool; tells a caller whether its record has come back meanwhile.</summary>
    internal int Serial { get; private set; }

    public static ShowThingLogicInfo Create(Type? thingLogicType, object? userData)
    {
        var record = RecordPool.Take<ShowThingLogicInfo>();
        record.m_ThingLogicType = thingLogicType;
        record.m_UserData = userData;
        record.Serial = NextSerial();
        return record;
    }

    /// <summary>The record a show request carries as its user data.</summary>
    /// <exception cref="FrameworkException">The user data is none or something else: the show did not come through the Thing component.</exception>
    public static ShowThingLogicInfo Of(object? userData)
        => userData as ShowThingLogicInfo ?? throw new FrameworkException(
            $"Show thing logic info is invalid: the user data is '{userData?.GetType().FullName ?? "none"}'.");

    /// <summary>
    /// Gives the record back unless it is back already: when a later subscriber of a show's success throws, the
    /// failure event of the same show meets the record the success event gave back.
    /// </summary>
    internal void GiveBackOnce()
    {
        if (Serial != 0) RecordPool.GiveBack(this);
    }

    public void Clear()
    {
        m_ThingLogicType = null;
        m_UserData = null;
        Serial = 0;
    }

    internal static int NextSerial()
    {
        int serial = Interlocked.Increment(ref s_Serial);
        return serial == 0 ? Interlocked.Increment(ref s_Serial) : serial;
    }
}
