/*
 * Compares the cost of parsing a packet through NetworkChannelHelper with that of plain
 * protobuf-net on the same message bodies. A small framework scene and a channel are set up first,
 * then all frames and bodies are built in memory, so neither is timed. Helper and Bare each walk
 * the whole set once, and their times are paired run by run for the ratio.
 */
using System.Diagnostics;
using LaunchShell.Bench;
using LaunchShell.Engine;
using LaunchShell.Framework;
using LaunchShell.Framework.Components;
using LaunchShell.Framework.Events;
using LaunchShell.Framework.Logging;
using LaunchShell.Framework.Network;
using LaunchShell.Framework.Pooling;
using LaunchShell.Launch;
using LaunchShell.Network;
using ProtoBuf;
using ProtoBuf.Meta;

// Plain timing harness: dotnet run -c Release --project bench/PacketBench [-- packets] [runs]
// Parses small server packets through the channel helper (header, length prefix, pooled packet) and, as the
// baseline, deserializes the same message bytes with bare protobuf-net; both in the same run, medians of many runs.
int packets = args.Length > 0 && int.TryParse(args[0], out int p) && p > 0 ? p : 100_000;
int runs = args.Length > 1 && int.TryParse(args[1], out int r) && r > 0 ? r : 21;

FrameworkState.Reset();
using var stage = new Stage(new ManualClock());
Logger.Sink = new CaptureLogSink();
var root = new SceneObject(stage, "Framework");
root.AddBehaviour<BaseComponent>();
root.AddBehaviour<EventComponent>();
var network = root.AddBehaviour<NetworkComponent>();
root.AddBehaviour<AppEntry>();
stage.RunFrame();
var helper = new NetworkChannelHelper();
helper.AddPacketAssembly(typeof(SCBenchPacket).Assembly);
network.CreateChannel("bench", ChannelServiceKind.TcpWithSyncReceive, helper);

// Frames as the server sends them: header, 4-byte length, message.
var frames = new byte[packets][];
var messages = new byte[packets][];
// The fixed seed gives the same packets on each start, so checksums of runs with equal arguments
// can be compared.
var random = new Random(14);
for (int i = 0; i < packets; i++)
{
    var stream = new MemoryStream();
    Serializer.Serialize(stream, new SCBenchPacket { Number = random.Next(), Name = "unit-" + random.Next(1000) });
    messages[i] = stream.ToArray();
    var frame = new byte[8 + messages[i].Length];
    // The header is itself protobuf: field 1 holds the packet id 30, field 2 the length of what
    // follows, prefix included. One byte is enough for that length while it stays below 128; a
    // body here has at most 16 bytes (6 for Number, 10 for "unit-999"), giving 20.
    frame[0] = 0x08; frame[1] = 30; frame[2] = 0x10; frame[3] = (byte)(4 + messages[i].Length);
    BitConverter.GetBytes(messages[i].Length).CopyTo(frame, 4);
    messages[i].CopyTo(frame, 8);
    frames[i] = frame;
}
var model = RuntimeTypeModel.Default;

// Using each Number keeps the parsing from being dead work. Both paths add the same sum, warm-up
// included, so 21 runs add it 44 times.
long checksum = 0;
double Helper()
{
    var watch = Stopwatch.StartNew();
    foreach (var frame in frames)
    {
        var header = helper.DeserializePacketHeader(new MemoryStream(frame, 0, 4, writable: false), out _)!;
        // The second stream starts at the length prefix, not at the message, because the helper
        // reads the prefix itself.
        var packet = (SCBenchPacket)helper.DeserializePacket(header, new MemoryStream(frame, 4, frame.Length - 4, writable: false), out _)!;
        checksum += packet.Number;
        // The packet belongs to the pool from here on, so its Number is read before.
        RecordPool.GiveBack(packet);
    }
    return watch.Elapsed.TotalMilliseconds;
}

double Bare()
{
    var watch = Stopwatch.StartNew();
    foreach (var message in messages)
    {
        var packet = model.Deserialize<SCBenchPacket>(new ReadOnlySpan<byte>(message));
        checksum += packet.Number;
    }
    return watch.Elapsed.TotalMilliseconds;
}

// Warm-up: first-use compilation of both paths.
Helper();
Bare();
var helperTimes = new List<double>();
var bareTimes = new List<double>();
var ratios = new List<double>();
for (int i = 0; i < runs; i++)
{
    double h = Helper(), b = Bare();
    helperTimes.Add(h);
    bareTimes.Add(b);
    // The reported ratio is the median of these pairs, not the quotient of the two medians; a slow
    // spell that hits both halves of a pair largely cancels out.
    ratios.Add(h / b);
}
static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToArray();
    // An even count averages the middle two: 2, 4, 6, 9 gives 5.
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}
Console.WriteLine($"{packets} packets, {runs} runs (checksum {checksum})");
Console.WriteLine($"result: helper parse {packets} packets median ms = {Median(helperTimes):0.00}");
Console.WriteLine($"result: bare protobuf-net {packets} bodies median ms = {Median(bareTimes):0.00}");
Console.WriteLine($"result: helper parse vs bare protobuf-net ratio = {Median(ratios):0.00}");
FrameworkState.Reset();
return 0;

namespace LaunchShell.Bench
{
    /// <summary>A small server packet: a number and a short name.</summary>
    [ProtoContract]
    public sealed class SCBenchPacket : SCPacketBase
    {
        [ProtoMember(1)] public int Number { get; set; }
        [ProtoMember(2)] public string? Name { get; set; }

        /// <summary>
        /// Must match the id byte written into the frame headers above.
        /// </summary>
        public override int Id => 30;

        /// <summary>
        /// A field missing from a message leaves the property untouched, so a reused packet would
        /// otherwise show its previous values.
        /// </summary>
        public override void Clear()
        {
            Number = 0;
            Name = null;
        }
    }
}
