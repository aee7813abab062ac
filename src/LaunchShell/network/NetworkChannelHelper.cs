using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection;
using LaunchShell.Framework;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using LaunchShell.Launch;
using ProtoBuf;

namespace LaunchShell.Network;

/// <summary>
/// Frames and parses the game protocol for one TCP channel: a 4-byte header (<c>Id</c>, <c>PacketLength</c>), then a
/// 4-byte little-endian length N and N bytes of the packet's Protocol Buffers message. It registers the
/// server-to-client packet types and packet handlers of its own assembly, and of the assemblies added with
/// <see cref="AddPacketAssembly"/>, sends heart-beats and closes the channel on a network error or the second missed
/// heart-beat. The hot-update code makes one per channel and hands it to the network component.
/// </summary>
public class NetworkChannelHelper : IPacketChannelHelper
{
    private readonly Dictionary<int, Type> m_ServerToClientPacketTypes = new();
    private readonly MemoryStream m_CachedStream = new(8192);
    private IPacketChannel? m_NetworkChannel;

    private readonly List<Assembly> m_PacketAssemblies = new();
    private EventComponent? m_SubscribedEvents;
    private long m_HeartBeatSentAt;
    private long m_HeartBeatParsedAt;

    /// <summary>The largest id and the largest packet length (body with its length prefix) that the 4-byte header carries.</summary>
    public const int MaxHeaderValue = PacketSerializer.MaxHeaderValue;

    public int PacketHeaderLength => 4;

    /// <summary>
    /// The time from the latest heart-beat sent to the server's answer, once one was answered: to when the answer was
    /// parsed (on the socket's thread for the asynchronous channel), not to the frame that handled it. None again at
    /// each connect until the new connection's first answer.
    /// </summary>
    public TimeSpan? HeartBeatRoundTrip { get; private set; }

    /// <summary>
    /// Adds an assembly (the game's own) whose server-to-client packet types and packet handlers are registered
    /// too, after the helper's own. The packet-type table is read on the socket's thread, so this must come before
    /// the channel is created; later it is refused with a warning and false.
    /// </summary>
    public bool AddPacketAssembly(Assembly assembly)
    {
        if (assembly is null) throw new FrameworkException("Packet assembly is invalid.");
        if (m_NetworkChannel is not null)
        {
            Logger.Warning("Packet assembly '{0}' must be added before the channel is created.", assembly.GetName().Name);
            return false;
        }
        if (!m_PacketAssemblies.Contains(assembly) && assembly != typeof(NetworkChannelHelper).Assembly) m_PacketAssemblies.Add(assembly);
        return true;
    }

    public void Initialize(IPacketChannel networkChannel)
    {
        m_NetworkChannel = networkChannel ?? throw new FrameworkException("Network channel is invalid.");
        Scan(typeof(NetworkChannelHelper).Assembly);
        foreach (var assembly in m_PacketAssemblies) Scan(assembly);

        var events = AppEntry.Event ?? throw new FrameworkException("Event component is invalid.");
        events.Subscribe(ChannelConnectedEventArgs.EventId, OnNetworkConnected);
        events.Subscribe(ChannelClosedEventArgs.EventId, OnNetworkClosed);
        events.Subscribe(ChannelMissedHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
        events.Subscribe(ChannelErrorEventArgs.EventId, OnNetworkError);
        events.Subscribe(ChannelCustomErrorEventArgs.EventId, OnNetworkCustomError);
        m_SubscribedEvents = events;
    }

    public void Shutdown()
    {
        // The component the handlers went to, even if the facade changed since.
        if (m_SubscribedEvents is { } events)
        {
            events.Unsubscribe(ChannelConnectedEventArgs.EventId, OnNetworkConnected);
            events.Unsubscribe(ChannelClosedEventArgs.EventId, OnNetworkClosed);
            events.Unsubscribe(ChannelMissedHeartBeatEventArgs.EventId, OnNetworkMissHeartBeat);
            events.Unsubscribe(ChannelErrorEventArgs.EventId, OnNetworkError);
            events.Unsubscribe(ChannelCustomErrorEventArgs.EventId, OnNetworkCustomError);
            m_SubscribedEvents = null;
        }
        m_NetworkChannel = null;
    }

    public void PrepareForConnecting()
    {
        var socket = m_NetworkChannel?.Socket ?? throw new FrameworkException("Network channel socket is invalid.");
        socket.ReceiveBufferSize = 65536;
        socket.SendBufferSize = 65536;
        // A new connection has no round trip yet: the figure of the one before must not pass for its own.
        HeartBeatRoundTrip = null;
        m_HeartBeatSentAt = 0;
        Interlocked.Exchange(ref m_HeartBeatParsedAt, 0);
    }

    public bool SendHeartBeat()
    {
        var channel = m_NetworkChannel ?? throw new FrameworkException("Network channel is invalid.");
        channel.Send(RecordPool.Take<CSHeartBeat>());
        m_HeartBeatSentAt = Stopwatch.GetTimestamp();
        return true;
    }

    /// <summary>
    /// Writes the header and the length-prefixed body, exactly those bytes, at destination's position. On true and on
    /// an exception the packet has gone back to the pool; on false (a refused packet, with a warning) it is still the
    /// caller's and nothing was written.
    /// </summary>
    public bool Serialize<T>(T packet, Stream destination) where T : NetworkPacket
    {
        if (packet is not PacketBase packetImpl)
        {
            Logger.Warning("Packet is invalid.");
            return false;
        }
        if (packetImpl.PacketType != PacketType.ClientToServer)
        {
            Logger.Warning("Send packet invalid.");
            return false;
        }
        int id = packetImpl.Id;
        if (id < 1 || id > MaxHeaderValue)
        {
            Logger.Warning("Packet '{0}' has id '{1}'; the 4-byte packet header carries ids from 1 to {2}.", packet.GetType().Name, id, MaxHeaderValue);
            return false;
        }

        int headerLength = PacketHeaderLength;
        int packetLength;
        try
        {
            // The body goes behind room for the header, whose length field is known only once the body is written.
            m_CachedStream.SetLength(headerLength);
            m_CachedStream.Position = headerLength;
            PacketSerializer.Model.SerializeWithLengthPrefix(m_CachedStream, packetImpl, packetImpl.GetType(), PrefixStyle.Fixed32, 0);
            packetLength = (int)m_CachedStream.Length - headerLength;
        }
        catch
        {
            packetImpl.ResetExtensionObject();
            RecordPool.GiveBack(packetImpl);
            throw;
        }
        if (packetLength > MaxHeaderValue)
        {
            Logger.Warning("Packet '{0}' (id '{1}') needs {2} body bytes; the 4-byte packet header carries at most {3}.",
                packet.GetType().Name, id, packetLength, MaxHeaderValue);
            return false;
        }

        var header = RecordPool.Take<CSPacketHeader>();
        try
        {
            header.Id = id;
            header.PacketLength = packetLength;
            m_CachedStream.Position = 0;
            PacketSerializer.Model.Serialize(m_CachedStream, header);
            if (m_CachedStream.Position != headerLength)
                throw new FrameworkException($"Packet header of packet id '{id}' took {m_CachedStream.Position} bytes instead of {headerLength}.");
        }
        finally
        {
            RecordPool.GiveBack(header);
            packetImpl.ResetExtensionObject();
            RecordPool.GiveBack(packetImpl);
        }

        destination.Write(m_CachedStream.GetBuffer(), 0, (int)m_CachedStream.Length);
        return true;
    }

    public INetworkPacketHeader? DeserializePacketHeader(Stream source, out object? customErrorData)
    {
        customErrorData = null;
        // The header is exactly its 4 bytes: read them, then decode them from memory (cheaper than a stream reader).
        Span<byte> bytes = stackalloc byte[4];
        int count = source.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        var header = RecordPool.Take<SCPacketHeader>();
        try
        {
            PacketSerializer.Model.Deserialize(typeof(SCPacketHeader), (ReadOnlySpan<byte>)bytes[..count], header);
        }
        catch
        {
            RecordPool.GiveBack(header);
            throw;
        }
        // Checked before the channel reads any body: a length the header form cannot carry is a corrupt stream.
        if (header.PacketLength < 0 || header.PacketLength > MaxHeaderValue)
        {
            Logger.Warning("Packet header of packet id '{0}' announces '{1}' body bytes; at most {2} are allowed.", header.Id, header.PacketLength, MaxHeaderValue);
            RecordPool.GiveBack(header);
            return null;
        }
        return header;
    }

    public NetworkPacket? DeserializePacket(INetworkPacketHeader packetHeader, Stream source, out object? customErrorData)
    {
        customErrorData = null;
        if (packetHeader is not SCPacketHeader header)
        {
            Logger.Warning("Packet header is invalid.");
            return null;
        }

        try
        {
            if (!header.IsValid)
            {
                Logger.Warning("Packet header is invalid.");
                return null;
            }
            var packetType = GetServerToClientPacketType(header.Id);
            if (packetType is null)
            {
                Logger.Warning("Can not deserialize packet for packet id '{0}'.", header.Id);
                return null;
            }
            var packet = (PacketBase)RecordPool.Take(packetType);
            try
            {
                ReadBody(header, source, packet, packetType);
                // The one write of the parsing path outside the pool: when the answer to a heart-beat arrived.
                if (packet is SCHeartBeat) Interlocked.Exchange(ref m_HeartBeatParsedAt, Stopwatch.GetTimestamp());
                return packet;
            }
            catch
            {
                RecordPool.GiveBack(packet);
                throw;
            }
        }
        finally
        {
            RecordPool.GiveBack(header);
        }
    }

    /// <summary>Called by the heart-beat handler on the main thread.</summary>
    internal void OnHeartBeatAnswered()
    {
        if (m_HeartBeatSentAt == 0) return;
        long parsedAt = Interlocked.Read(ref m_HeartBeatParsedAt);
        HeartBeatRoundTrip = parsedAt > m_HeartBeatSentAt
            ? Stopwatch.GetElapsedTime(m_HeartBeatSentAt, parsedAt)
            : Stopwatch.GetElapsedTime(m_HeartBeatSentAt);
        m_HeartBeatSentAt = 0;
    }

    private static void ReadBody(SCPacketHeader header, Stream source, PacketBase packet, Type packetType)
    {
        Span<byte> prefix = stackalloc byte[4];
        if (header.PacketLength < prefix.Length || source.ReadAtLeast(prefix, prefix.Length, throwOnEndOfStream: false) < prefix.Length)
            throw new InvalidDataException($"Packet id '{header.Id}' has {header.PacketLength} body bytes, too few for the 4-byte length prefix.");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(prefix);
        if (length != (uint)(header.PacketLength - prefix.Length))
            throw new InvalidDataException($"Packet id '{header.Id}' announces a {length}-byte message in a body of {header.PacketLength} bytes.");

        int count = (int)length;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(count, 1));
        try
        {
            if (source.ReadAtLeast(buffer.AsSpan(0, count), count, throwOnEndOfStream: false) < count)
                throw new EndOfStreamException($"Packet id '{header.Id}' ended before its {count}-byte message.");
            // A pooled packet keeps no unknown fields of an earlier message to merge into.
            packet.ResetExtensionObject();
            PacketSerializer.Model.Deserialize(packetType, new ReadOnlySpan<byte>(buffer, 0, count), packet);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private Type? GetServerToClientPacketType(int id) => m_ServerToClientPacketTypes.TryGetValue(id, out var type) ? type : null;

    private void Scan(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (!type.IsClass || type.IsAbstract) continue;
            if (type.BaseType == typeof(SCPacketBase))
            {
                var packet = (SCPacketBase)Activator.CreateInstance(type)!;
                if (m_ServerToClientPacketTypes.TryGetValue(packet.Id, out var registered))
                {
                    Logger.Warning("Already exist packet type '{0}', check '{1}' or '{2}'?.", packet.Id, registered.Name, type.Name);
                    continue;
                }
                m_ServerToClientPacketTypes.Add(packet.Id, type);
            }
            else if (type.BaseType == typeof(PacketHandlerBase))
            {
                m_NetworkChannel!.RegisterHandler((PacketHandlerBase)Activator.CreateInstance(type)!);
            }
        }
    }

    private void OnNetworkConnected(object? sender, EventRecordBase e)
    {
        var ne = (ChannelConnectedEventArgs)e;
        if (ne.Channel != m_NetworkChannel) return;
        Logger.Info("Network channel '{0}' connected, local address '{1}', remote address '{2}'.",
            ne.Channel.Name, ne.Channel.Socket?.LocalEndPoint?.ToString(), ne.Channel.Socket?.RemoteEndPoint?.ToString());
    }

    private void OnNetworkClosed(object? sender, EventRecordBase e)
    {
        var ne = (ChannelClosedEventArgs)e;
        if (ne.Channel != m_NetworkChannel) return;
        Logger.Info("Network channel '{0}' closed.", ne.Channel.Name);
    }

    private void OnNetworkMissHeartBeat(object? sender, EventRecordBase e)
    {
        var ne = (ChannelMissedHeartBeatEventArgs)e;
        if (ne.Channel != m_NetworkChannel) return;
        Logger.Info("Network channel '{0}' miss heart beat '{1}' times.", ne.Channel.Name, ne.MissCount);
        if (ne.MissCount < 2) return;
        ne.Channel.Close();
    }

    private void OnNetworkError(object? sender, EventRecordBase e)
    {
        var ne = (ChannelErrorEventArgs)e;
        if (ne.Channel != m_NetworkChannel) return;
        Logger.Info("Network channel '{0}' error, error code is '{1}', error message is '{2}'.", ne.Channel.Name, ne.ErrorCode, ne.ErrorMessage);
        ne.Channel.Close();
    }

    private void OnNetworkCustomError(object? sender, EventRecordBase e)
    {
        _ = (ChannelCustomErrorEventArgs)e;
    }
}
