using ProtoBuf.Meta;

namespace LaunchShell.Network;

/// <summary>
/// The serializer's model of the game protocol. The headers carry no contract of their own, so they are described
/// here: <c>Id</c> field 1 and <c>PacketLength</c> field 2, varints, always written (a 0 too), so a header of two
/// values from 0 to 127 is exactly 4 bytes. Packet bodies carry their own contracts and are added on first use.
/// </summary>
internal static class PacketSerializer
{
    /// <summary>The largest value that one varint byte holds, and so the largest id and packet length a 4-byte header carries.</summary>
    public const int MaxHeaderValue = 127;

    public static readonly RuntimeTypeModel Model = CreateModel();

    private static RuntimeTypeModel CreateModel()
    {
        var model = RuntimeTypeModel.Create("LaunchShell.Network");
        foreach (var headerType in new[] { typeof(CSPacketHeader), typeof(SCPacketHeader) })
        {
            var meta = model.Add(headerType, applyDefaultBehaviour: false);
            meta.UseConstructor = true;
            meta.AddField(1, nameof(PacketHeaderBase.Id)).IsRequired = true;
            meta.AddField(2, nameof(PacketHeaderBase.PacketLength)).IsRequired = true;
        }
        return model;
    }
}
