using System.Buffers;
using System.Threading.Channels;

namespace LaunchShell.Framework.Download;

/// <summary>
/// A download's content as a stream read from the start: the bytes kept on disk from an earlier try first, then
/// the pieces the network side hands over. The network side runs ahead on its own worker (writing the
/// temporary file, counting speed), so receiving and what the reader does with the bytes overlap.
/// </summary>
internal sealed class IncomingContent : Stream
{
    private const int Ahead = 64;

    private readonly Channel<Piece> m_Pieces = Channel.CreateBounded<Piece>(new BoundedChannelOptions(Ahead)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private FileStream? m_Kept;
    private long m_KeptLeft;
    private Piece m_Current;
    private int m_CurrentAt;
    private long m_Position;

    /// <param name="keptPath">The temporary file holding <paramref name="keptLength"/> bytes from an earlier try.</param>
    public IncomingContent(string keptPath, long keptLength)
    {
        if (keptLength > 0)
        {
            m_Kept = new FileStream(keptPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            m_KeptLeft = keptLength;
        }
    }

    /// <summary>Set when a read failed because receiving failed (not because of the reader).</summary>
    public bool ReceiveFailed { get; private set; }

    public ChannelWriter<Piece> Writer => m_Pieces.Writer;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => m_Position; set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int n = ReadAsync(rented.AsMemory(0, buffer.Length)).AsTask().GetAwaiter().GetResult();
            rented.AsSpan(0, n).CopyTo(buffer);
            return n;
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (buffer.Length == 0) return 0;
        if (m_Kept is not null)
        {
            int n = await m_Kept.ReadAsync(buffer[..(int)Math.Min(buffer.Length, m_KeptLeft)], cancellationToken);
            if (n == 0) throw new IOException($"The kept download ended {m_KeptLeft} bytes early.");
            m_KeptLeft -= n;
            if (m_KeptLeft == 0)
            {
                await m_Kept.DisposeAsync();
                m_Kept = null;
            }
            m_Position += n;
            return n;
        }
        while (m_Current.Buffer is null || m_CurrentAt == m_Current.Count)
        {
            ReturnCurrent();
            try
            {
                if (!await m_Pieces.Reader.WaitToReadAsync(cancellationToken)) return 0;
            }
            catch (Exception) when (!cancellationToken.IsCancellationRequested)
            {
                ReceiveFailed = true;
                throw;
            }
            if (m_Pieces.Reader.TryRead(out var piece)) m_Current = piece;
        }
        int take = Math.Min(buffer.Length, m_Current.Count - m_CurrentAt);
        m_Current.Buffer.AsSpan(m_CurrentAt, take).CopyTo(buffer.Span);
        m_CurrentAt += take;
        m_Position += take;
        return take;
    }

    private void ReturnCurrent()
    {
        if (m_Current.Buffer is not null) ArrayPool<byte>.Shared.Return(m_Current.Buffer);
        m_Current = default;
        m_CurrentAt = 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_Kept?.Dispose();
            m_Kept = null;
            ReturnCurrent();
            while (m_Pieces.Reader.TryRead(out var piece)) ArrayPool<byte>.Shared.Return(piece.Buffer);
        }
        base.Dispose(disposing);
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>A pooled buffer and how much of it holds content.</summary>
    public readonly record struct Piece(byte[] Buffer, int Count);
}
