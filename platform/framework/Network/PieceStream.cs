/*
 * Serves a window of a byte array as a seekable stream, one object for piece after piece. Reset
 * sets the buffer, length and position that the reads and seeks share; before it the stream is
 * empty. The array is not copied, so a reference kept past the next Reset reads the new piece.
 */
namespace LaunchShell.Framework.Network;

/// <summary>
/// A read-only stream over the first bytes of a buffer, pointed at each received header and body in turn: parsing a
/// packet makes no new stream. Reads and seeks as a read-only memory stream over the same bytes would.
/// </summary>
internal sealed class PieceStream : Stream
{
    private byte[] m_Buffer = [];
    private int m_Length;
    private long m_Position;

    public PieceStream Reset(byte[] buffer, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        // The buffer may be longer than the piece, never shorter: this keeps the slices taken in
        // Read inside the array.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        m_Buffer = buffer;
        m_Length = length;
        m_Position = 0;
        return this;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => m_Length;

    public override long Position
    {
        get => m_Position;
        set
        {
            // Only negative values are refused; a position past the end is kept, and reads there
            // return 0.
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_Position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        return Read(buffer.AsSpan(offset, count));
    }

    public override int Read(Span<byte> buffer)
    {
        // Also makes the int casts below lossless, as the position is now under an int length.
        if (m_Position >= m_Length) return 0;
        // With length 10 and position 8, a 4-byte request gets 2 bytes and the next gets 0.
        int count = Math.Min(m_Length - (int)m_Position, buffer.Length);
        m_Buffer.AsSpan((int)m_Position, count).CopyTo(buffer);
        m_Position += count;
        return count;
    }

    public override int ReadByte() => m_Position < m_Length ? m_Buffer[m_Position++] : -1;

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_Position + offset,
            SeekOrigin.End => m_Length + offset,
            _ => throw new ArgumentException("Invalid seek origin.", nameof(origin)),
        };
        // Checked before the position is stored, so a failed seek leaves it unchanged.
        if (target < 0) throw new IOException("An attempt was made to move the position before the beginning of the stream.");
        m_Position = target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("Stream does not support writing.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("Stream does not support writing.");
}
