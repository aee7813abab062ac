namespace LaunchShell.UpdateServer;

public enum ServeFaultKind
{
    /// <summary>Answers 404.</summary>
    NotFound,

    /// <summary>Promises the whole body, sends <see cref="ServeFault.AfterBytes"/> bytes, then drops the connection.</summary>
    DropAfterBytes,

    /// <summary>Sends the whole file with one byte changed.</summary>
    Corrupt,

    /// <summary>Sends the first half of the file as if it were all of it.</summary>
    Truncate,

    /// <summary>Waits <see cref="ServeFault.Delay"/> before answering.</summary>
    Stall,

    /// <summary>Sends the whole file, <see cref="ServeFault.AfterBytes"/> bytes at a time with <see cref="ServeFault.Delay"/> between them.</summary>
    Throttle,

    /// <summary>Answers 302 with <see cref="ServeFault.Location"/> as the new address.</summary>
    Redirect,
}

/// <summary>A misbehaviour for the next <see cref="Count"/> requests of one path, for trying clients against bad servers.</summary>
public sealed record ServeFault(ServeFaultKind Kind, int Count = 1, long AfterBytes = 0, TimeSpan Delay = default, string? Location = null);

/// <summary>One request as the server saw it.</summary>
public sealed record ServedRequest(string Path, string? Range, int StatusCode, ServeFaultKind? Fault);
