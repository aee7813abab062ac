using System.Buffers;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace LaunchShell.Framework.Resource;

/// <summary>
/// Puts one resource into place from its compressed bytes in a single pass: the compressed stream's length and
/// CRC-32 are counted as it is read, its decompressed output is hashed (length, CRC-32, SHA-256) and written
/// straight to the target's temporary file, which is synced once and renamed over the target only when every
/// check matches the signed list. Nothing unchecked ever replaces a file.
/// </summary>
internal static class ResourceFiles
{
    private const int BufferSize = 1 << 17;

    /// <summary>Where the target's content is built before it replaces the target.</summary>
    public static string TemporaryPath(string targetPath) => targetPath + AtomicFile.TemporarySuffix;

    /// <summary>
    /// Reads <paramref name="compressed"/> to its end, checks it and what it decompresses to against
    /// <paramref name="resource"/>, and moves the result over <paramref name="targetPath"/>. Throws
    /// <see cref="InvalidDataException"/> when anything does not match; the target is then untouched.
    /// <paramref name="beforeReplace"/> runs after the sync and before the rename.
    /// </summary>
    public static async Task<ContentHash> DecompressIntoPlaceAsync(Stream compressed, VersionListResource resource, string targetPath,
        Action? beforeReplace, Action<string>? reached, CancellationToken cancellationToken)
    {
        string temporary = TemporaryPath(targetPath);
        string? folder = Path.GetDirectoryName(targetPath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        bool replaced = false;
        try
        {
            var counted = new CountingStream(compressed, resource.CompressedLength);
            ContentHash hash;
            await using (var output = new OutputWriter(temporary, resource.Length, cancellationToken))
            {
                Exception? inflateError = null;
                try
                {
                    await using var z = new ZLibStream(counted, CompressionMode.Decompress, leaveOpen: true);
                    bool more = true;
                    while (more)
                    {
                        // The decompressor hands out a few KiB per read (its input buffer's worth): each buffer is
                        // filled before it goes to the hashing worker, so the hand-offs stay few.
                        var buffer = await output.RentAsync();
                        int filled = 0;
                        while (filled < BufferSize)
                        {
                            int n = await z.ReadAsync(buffer.AsMemory(filled, BufferSize - filled), cancellationToken);
                            if (n == 0)
                            {
                                more = false;
                                break;
                            }
                            filled += n;
                        }
                        if (filled == 0) output.Return(buffer);
                        else await output.WriteAsync(buffer, filled);
                    }
                }
                catch (InvalidDataException e) when (!counted.TooLong)
                {
                    // The compressed checks below explain a damaged stream better; this is reported if they pass.
                    inflateError = e;
                }
                // Whatever follows the compressed stream counts against its length.
                var rest = ArrayPool<byte>.Shared.Rent(BufferSize);
                try { while (await counted.ReadAsync(rest, cancellationToken) > 0) { } }
                finally { ArrayPool<byte>.Shared.Return(rest); }
                if (counted.Count != resource.CompressedLength)
                    throw new InvalidDataException($"Compressed length is {counted.Count}, expected {resource.CompressedLength}.");
                if (counted.HashCode != resource.CompressedHashCode)
                    throw new InvalidDataException($"Compressed hash code is {counted.HashCode:x8}, expected {resource.CompressedHashCode:x8}.");
                reached?.Invoke("received");
                if (inflateError is not null) throw new InvalidDataException($"Decompression failed: {inflateError.Message}", inflateError);
                hash = await output.FinishAsync();
                if (!hash.Matches(resource.Hash))
                    throw new InvalidDataException($"Decompressed content ({hash}) does not match the version list ({resource.Hash}).");
                await output.SyncAsync();
            }
            reached?.Invoke("synced");
            beforeReplace?.Invoke();
            File.Move(temporary, targetPath, overwrite: true);
            replaced = true;
            reached?.Invoke("replaced");
            return hash;
        }
        finally
        {
            if (!replaced) AtomicFile.DeleteIfExists(temporary);
        }
    }

    /// <summary>
    /// A finished temporary file left beside the target (a crash between its sync and its rename): moved into
    /// place when its content matches the list. False, and the file removed, otherwise.
    /// </summary>
    public static bool TryTakeTemporary(VersionListResource resource, string targetPath, out ContentHash hash)
    {
        hash = default;
        string temporary = TemporaryPath(targetPath);
        var file = new FileInfo(temporary);
        if (!file.Exists) return false;
        try
        {
            if (file.Length == resource.Length && ContentHash.OfFile(temporary) is { } found && found.Matches(resource.Hash))
            {
                File.Move(temporary, targetPath, overwrite: true);
                hash = found;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        AtomicFile.DeleteIfExists(temporary);
        return false;
    }

    /// <summary>Reads a compressed file that may be whole and, when it checks out, puts its content into place.</summary>
    public static bool TryApplyCompressedFile(string compressedPath, VersionListResource resource, string targetPath, out ContentHash hash)
    {
        hash = default;
        try
        {
            using var input = new FileStream(compressedPath, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            if (input.Length != resource.CompressedLength) return false;
            hash = DecompressIntoPlaceAsync(input, resource, targetPath, null, null, CancellationToken.None).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>
    /// Hashes and writes decompressed pieces on a worker of its own, so hashing and the disk overlap the
    /// decompression; a few buffers go round between the two.
    /// </summary>
    private sealed class OutputWriter : IAsyncDisposable
    {
        private const int Buffers = 8;

        private readonly Channel<byte[]> m_Free = Channel.CreateBounded<byte[]>(Buffers);
        private readonly Channel<(byte[] Buffer, int Count)> m_Full = Channel.CreateBounded<(byte[], int)>(
            new BoundedChannelOptions(Buffers) { SingleReader = true, SingleWriter = true });
        private readonly CancellationToken m_Outer;
        private readonly CancellationTokenSource m_Stop;
        private readonly FileStream m_File;
        // Length and CRC-32 are taken on the decompressing thread, SHA-256 and the disk on the worker: two even halves.
        private readonly Crc32 m_Crc = new();
        private readonly System.Security.Cryptography.IncrementalHash m_Sha =
            System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        private long m_Length;
        private readonly int m_MaxLength;
        private readonly Task m_Worker;
        private long m_Written;
        private long m_WritebackFrom;

        public OutputWriter(string path, int maxLength, CancellationToken cancellationToken)
        {
            m_MaxLength = maxLength;
            m_Outer = cancellationToken;
            m_Stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            m_File = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
            for (int i = 0; i < Buffers; i++) m_Free.Writer.TryWrite(ArrayPool<byte>.Shared.Rent(BufferSize));
            m_Worker = Task.Run(WorkAsync);
        }

        public async ValueTask<byte[]> RentAsync()
        {
            try { return await m_Free.Reader.ReadAsync(m_Stop.Token); }
            catch (OperationCanceledException) when (!m_Outer.IsCancellationRequested) { await m_Worker; throw; }
        }

        public void Return(byte[] buffer) => m_Free.Writer.TryWrite(buffer);

        public async ValueTask WriteAsync(byte[] buffer, int count)
        {
            if (m_Length + count > m_MaxLength) throw new InvalidDataException($"Decompressed length exceeds {m_MaxLength}.");
            m_Length += count;
            m_Crc.Append(buffer.AsSpan(0, count));
            try { await m_Full.Writer.WriteAsync((buffer, count), m_Stop.Token); }
            catch (OperationCanceledException) when (!m_Outer.IsCancellationRequested) { await m_Worker; throw; }
        }

        /// <summary>Waits for every piece to be hashed and written; the hash of all of them.</summary>
        public async Task<ContentHash> FinishAsync()
        {
            m_Full.Writer.TryComplete();
            await m_Worker;
            return new ContentHash((int)m_Length, m_Crc.HashCode, m_Sha.GetHashAndReset());
        }

        /// <summary>The one sync: the content is on disk before it may replace anything.</summary>
        /// <remarks>
        /// The sync blocks for as long as the disk takes (tens of ms when several files wait for one journal commit), so it
        /// runs on a thread of its own: pool threads held there starve the decompression of the other downloads.
        /// </remarks>
        public Task SyncAsync() => Task.Factory.StartNew(() => m_File.Flush(flushToDisk: true), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);

        private async Task WorkAsync()
        {
            try
            {
                await foreach (var (buffer, count) in m_Full.Reader.ReadAllAsync(m_Stop.Token))
                {
                    m_Sha.AppendData(buffer.AsSpan(0, count));
                    m_File.Write(buffer, 0, count);
                    m_Written += count;
                    if (m_Written - m_WritebackFrom >= Writeback.Step)
                    {
                        Writeback.Start(m_File.SafeFileHandle, m_WritebackFrom, m_Written - m_WritebackFrom);
                        m_WritebackFrom = m_Written;
                    }
                    m_Free.Writer.TryWrite(buffer);
                }
            }
            catch
            {
                m_Stop.Cancel();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            m_Full.Writer.TryComplete();
            m_Stop.Cancel();
            try { await m_Worker; } catch (Exception) { }
            await m_File.DisposeAsync();
            // Buffers still out (with a failed writer) are left to the collector.
            while (m_Free.Reader.TryRead(out var buffer)) ArrayPool<byte>.Shared.Return(buffer);
            m_Sha.Dispose();
            m_Stop.Dispose();
        }
    }

    /// <summary>
    /// Asks the system to start writing what is written so far to disk, without waiting: the one sync at the end
    /// then has little left to wait for. Linux only; elsewhere, or where the call is missing, it does nothing.
    /// </summary>
    private static class Writeback
    {
        public const int Step = 1 << 20;
        private const uint StartWrite = 2; // SYNC_FILE_RANGE_WRITE
        private static bool s_Available = OperatingSystem.IsLinux();

        public static void Start(SafeFileHandle file, long offset, long count)
        {
            if (!s_Available) return;
            try { _ = SyncFileRange(file, offset, count, StartWrite); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_Available = false; }
        }

        [DllImport("libc", EntryPoint = "sync_file_range")]
        private static extern int SyncFileRange(SafeFileHandle file, long offset, long count, uint flags);
    }

    /// <summary>Counts and CRC-32s what is read through it; refuses to read past the promised length (plus one byte, to tell).</summary>
    private sealed class CountingStream : Stream
    {
        private readonly Stream m_Inner;
        private readonly long m_Limit;
        private readonly Crc32 m_Crc = new();

        public CountingStream(Stream inner, long expectedLength)
        {
            m_Inner = inner;
            m_Limit = expectedLength;
        }

        public long Count { get; private set; }
        public int HashCode => m_Crc.HashCode;
        public bool TooLong => Count > m_Limit;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (TooLong) throw new InvalidDataException($"Compressed length exceeds {m_Limit}.");
            // Never more than one byte past the limit, so an endless body costs nothing to refuse.
            long room = m_Limit + 1 - Count;
            if (buffer.Length > room) buffer = buffer[..(int)room];
            int n = await m_Inner.ReadAsync(buffer, cancellationToken);
            m_Crc.Append(buffer.Span[..n]);
            Count += n;
            if (TooLong) throw new InvalidDataException($"Compressed length exceeds {m_Limit}.");
            return n;
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Count; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
