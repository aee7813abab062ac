/*
 * Keeps the named channels, drives them and passes on their events. CreateChannel picks the
 * factory for the service kind, lists the new channel and starts its helper; Update then runs the
 * listed channels once a frame until DestroyChannel or Shutdown removes them. Channels report back
 * through Report, which hands the pooled record to the ChannelEvent subscriber or returns it to
 * the pool. The channel table has no lock, while Report can be called from socket threads and so
 * does not touch it.
 */
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Modules;
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Network;

/// <summary>The network module behind <see cref="NetworkComponent"/>.</summary>
internal sealed class NetworkHub : ModuleBase, INetworkHub
{
    private readonly Dictionary<string, IPacketChannel> m_Channels = new(StringComparer.Ordinal);
    private readonly List<IPacketChannel> m_UpdateBuffer = new();
    private readonly Dictionary<ChannelServiceKind, ChannelFactory> m_Factories = new();
    private bool m_ShuttingDown;

    public NetworkHub()
    {
        m_Factories[ChannelServiceKind.Tcp] = (name, helper, hub) => new TcpChannel(name, helper, hub);
        m_Factories[ChannelServiceKind.TcpWithSyncReceive] = (name, helper, hub) => new TcpSyncReceiveChannel(name, helper, hub);
    }

    /// <summary>
    /// At -20 it updates after modules at Default (0) and shuts down before them, so those are
    /// still running while channels close.
    /// </summary>
    public override int Priority => ModulePriority.Network;

    public int Count => m_Channels.Count;

    public event Action<EventRecordBase>? ChannelEvent;

    public void RegisterChannelFactory(ChannelServiceKind kind, ChannelFactory factory)
        => m_Factories[kind] = factory ?? throw new FrameworkException("Channel factory is invalid.");

    public bool HasChannel(string name) => m_Channels.ContainsKey(name ?? string.Empty);

    public IPacketChannel? GetChannel(string name) => m_Channels.TryGetValue(name ?? string.Empty, out var c) ? c : null;

    public IPacketChannel[] GetAllChannels() => m_Channels.Values.ToArray();

    public IPacketChannel CreateChannel(string name, ChannelServiceKind kind, IPacketChannelHelper helper)
    {
        name ??= string.Empty;
        if (helper is null) throw new FrameworkException("Network channel helper is invalid.");
        if (m_Channels.ContainsKey(name)) throw new FrameworkException($"Already exist network channel '{name}'.");
        if (!m_Factories.TryGetValue(kind, out var factory))
            throw new FrameworkException($"No network channel of service kind '{kind}' is available.");
        var channel = factory(name, helper, this) ?? throw new FrameworkException($"Channel factory for '{kind}' made no channel.");
        // Listed before the helper starts, so the helper can already find the channel by name
        // during Initialize.
        m_Channels.Add(name, channel);
        try
        {
            helper.Initialize(channel);
        }
        catch
        {
            // A helper that could not start leaves no half-made channel behind under the name.
            m_Channels.Remove(name);
            channel.Shutdown();
            throw;
        }
        return channel;
    }

    public bool DestroyChannel(string name)
    {
        if (!m_Channels.Remove(name ?? string.Empty, out var channel)) return false;
        // The channel stops before the helper it calls, and the helper is shut down even when the
        // channel throws; the exception still reaches the caller.
        try { channel.Shutdown(); }
        finally { channel.Helper.Shutdown(); }
        return true;
    }

    public void Report(EventRecordBase e)
    {
        if (e is null) throw new FrameworkException("Event is invalid.");
        // A local copy, as the subscriber may leave on another thread between the check and the
        // call.
        var handler = ChannelEvent;
        if (handler is null && m_ShuttingDown)
        {
            // Channels closing while the framework shuts down: nobody is left to tell.
            RecordPool.GiveBack(e);
            return;
        }
        if (handler is null)
        {
            Logger.Warning("Network event '{0}' has no receiver.", e.GetType().Name);
            RecordPool.GiveBack(e);
            return;
        }
        handler(e);
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // A snapshot, since updates may add or destroy channels; the buffer is kept so a frame makes no new array.
        m_UpdateBuffer.Clear();
        m_UpdateBuffer.AddRange(m_Channels.Values);
        try
        {
            // A channel destroyed by an earlier one in this pass is still updated once more; a new
            // one waits for the next frame.
            foreach (var channel in m_UpdateBuffer) channel.Update(elapseSeconds, realElapseSeconds);
        }
        finally
        {
            m_UpdateBuffer.Clear();
        }
    }

    public override void Shutdown()
    {
        // Set before the channels close, so events they report without a subscriber go back to the
        // pool with no warning.
        m_ShuttingDown = true;
        foreach (var name in m_Channels.Keys.ToArray())
        {
            try { DestroyChannel(name); }
            catch (Exception e) { Logger.Error("Shut down network channel '{0}' with exception '{1}'.", name, e); }
        }
        m_Channels.Clear();
        // Cleared last, so a remaining subscriber still hears the channels close.
        ChannelEvent = null;
    }
}
