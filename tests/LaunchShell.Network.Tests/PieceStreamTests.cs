using LaunchShell.Framework.Network;

namespace LaunchShell.Network.Tests;

/// <summary>The channel hands the helper one reused stream per header and body; it must read as a read-only memory stream would.</summary>
public sealed class PieceStreamTests
{
    private static readonly byte[] Bytes = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];

    /// <summary>Each step reads or moves both streams the same way and says what it saw.</summary>
    private static readonly Func<Stream, string>[] Steps =
    [
        s => $"length {s.Length}, position {s.Position}, read {s.CanRead}, seek {s.CanSeek}, write {s.CanWrite}",
        s => Read(s, 3),
        s => $"byte {s.ReadByte()}",
        s => $"seek {s.Seek(-2, SeekOrigin.Current)}",
        s => Read(s, 100),
        s => $"byte {s.ReadByte()}",
        s => $"seek {s.Seek(-1, SeekOrigin.End)}",
        s => Read(s, 4),
        s => $"seek {s.Seek(20, SeekOrigin.Begin)}",
        s => Read(s, 4),
        s => { s.Position = 1; return Read(s, 2); },
        s => { var span = new byte[4]; return $"at least {s.ReadAtLeast(span, 4, throwOnEndOfStream: false)}: {string.Join(',', span)}"; },
        s => Fails(() => s.Seek(-100, SeekOrigin.Current)),
        s => Fails(() => s.Write([1], 0, 1)),
        s => Fails(() => s.SetLength(1)),
        s => Fails(() => s.Position = -1),
        s => $"position {s.Position}",
    ];

    private static string Read(Stream s, int count)
    {
        var buffer = new byte[count + 2];
        int read = s.Read(buffer, 1, count);
        return $"read {read}: {string.Join(',', buffer)}";
    }

    private static string Outcome(Func<Stream, string> step, Stream stream)
    {
        try
        {
            return step(stream);
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    private static string Fails(Action action)
    {
        try
        {
            action();
            return "no failure";
        }
        catch (Exception e)
        {
            return e.GetType().Name;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12)]
    public void ReadsAndSeeksAsAReadOnlyMemoryStreamOverTheSameBytes(int length)
    {
        // A buffer longer than the piece, as the receive buffer is: the bytes behind the piece must stay unseen.
        var piece = new PieceStream().Reset(new byte[64], 0).Reset(Bytes, length);
        var memory = new MemoryStream(Bytes, 0, length, writable: false);
        foreach (var step in Steps) Assert.Equal(Outcome(step, memory), Outcome(step, piece));
    }
}
