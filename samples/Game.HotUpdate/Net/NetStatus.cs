namespace Game.HotUpdate.Net;

/// <summary>What the packet handlers last saw, for the screen.</summary>
public static class NetStatus
{
    /// <summary>The latest game packet, as a short text; none until one arrives.</summary>
    public static string? Latest { get; set; }
}
