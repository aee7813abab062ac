namespace LaunchShell.Things.Core;

/// <summary>Where a registered thing stands in its life, from registration to recycling.</summary>
public enum ThingStatus : byte
{
    /// <summary>A cleared record.</summary>
    Unknown = 0,

    /// <summary>Registered; its init callback has not finished.</summary>
    WillInit,

    /// <summary>Initialised, not yet in its group.</summary>
    Inited,

    /// <summary>In its group; its show callback has not finished.</summary>
    WillShow,

    Showed,

    /// <summary>Its hide callback is running.</summary>
    WillHide,

    /// <summary>Hidden; it leaves the group and the registry next.</summary>
    Hidden,

    /// <summary>Taken from the recycle queue; its recycle callback is running.</summary>
    WillRecycle,

    /// <summary>Recycled; the record goes back to the record pool next.</summary>
    Recycled,
}
