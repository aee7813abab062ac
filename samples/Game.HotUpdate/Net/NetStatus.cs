namespace Game.HotUpdate.Net;

/// <summary>What the packet handlers last saw, for the screen.</summary>
public static class NetStatus
{
    /// <summary>How the band's packet line starts while connected.</summary>
    public const string LatestPrefix = "Latest: ";

    /// <summary>
    /// The latest game packet as the band shows it while connected: <see cref="LatestPrefix"/> and a short text; none
    /// until one arrives. Handlers write the whole line, so a packet (the clock, every second) makes one string.
    /// </summary>
    public static string? LatestLine { get; set; }
}
