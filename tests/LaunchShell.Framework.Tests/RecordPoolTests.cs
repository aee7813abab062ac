/*
 * Tests the record pool through its public calls: taking, giving back, refusing bad input and
 * counting. Most tests use PlainRecord, whose Text shows whether a record has been cleared, and
 * compare object identity to see whether it was reused. The counters then confirm that takes and
 * returns balance, also with several threads at work.
 */
using LaunchShell.Framework.Pooling;

namespace LaunchShell.Framework.Tests;

public sealed class RecordPoolTests : FrameworkFixture
{
    private abstract class AbstractRecord : IPoolable { public void Clear() { } }

    [Fact]
    public void GivingBackClearsTheRecordAndTheNextTakeReusesIt()
    {
        var first = RecordPool.Take<PlainRecord>();
        first.Text = "used";
        RecordPool.GiveBack(first);
        // Read before the next take, so it proves that clearing happens on giving back and not on
        // handing out.
        Assert.Null(first.Text);

        var second = RecordPool.Take<PlainRecord>();
        Assert.Same(first, second);
        RecordPool.GiveBack(second);
        // Two takes and two returns but one creation: the second take was served by the first
        // record, which now lies free again.
        Assert.Equal(new RecordPoolCounters(typeof(PlainRecord), Free: 1, InUse: 0, Taken: 2, GivenBack: 2, Created: 1),
            RecordPool.GetCounters<PlainRecord>());
    }

    [Fact]
    public void GivingTheSameRecordBackTwiceIsRefusedAndLeavesThePoolIntact()
    {
        var record = RecordPool.Take<PlainRecord>();
        RecordPool.GiveBack(record);
        var error = Assert.Throws<FrameworkException>(() => RecordPool.GiveBack(record));
        Assert.Contains("twice", error.Message);

        // One free record only: two takes must not hand out the same object.
        var a = RecordPool.Take<PlainRecord>();
        var b = RecordPool.Take<PlainRecord>();
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// Each type fails for its own reason: string does not implement IPoolable, the abstract class
    /// cannot be instantiated, and the interface is no class at all.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(AbstractRecord))]
    [InlineData(typeof(IPoolable))]
    public void TakingATypeThatIsNoConcretePooledRecordIsAnError(Type type)
        => Assert.Throws<FrameworkException>(() => RecordPool.Take(type));

    /// <summary>
    /// Implements IPoolable, so only its being a value type sets it apart. Passing it as an
    /// interface boxes a copy, which has no lasting identity to pool.
    /// </summary>
    private struct BoxedRecord : IPoolable { public void Clear() { } }

    [Fact]
    public void ABoxedValueIsNoPooledRecord() => Assert.Throws<FrameworkException>(() => RecordPool.GiveBack(new BoxedRecord()));

    [Fact]
    public void NothingIsAnErrorToGiveBack() => Assert.Throws<FrameworkException>(() => RecordPool.GiveBack(null!));

    [Fact]
    public void TakeByTypeObjectUsesTheSamePoolAsTheGenericTake()
    {
        var record = (PlainRecord)RecordPool.Take(typeof(PlainRecord));
        RecordPool.GiveBack(record);
        Assert.Same(record, RecordPool.Take<PlainRecord>());
    }

    [Fact]
    public void CountersStayBalancedUnderConcurrentUse()
    {
        const int threads = 8, rounds = 2000;
        Parallel.For(0, threads, _ =>
        {
            for (int i = 0; i < rounds; i++)
            {
                var r = RecordPool.Take<PlainRecord>();
                r.Text = "x";
                RecordPool.GiveBack(r);
            }
        });
        var c = RecordPool.GetCounters<PlainRecord>();
        Assert.Equal(0, c.InUse);
        Assert.Equal(threads * rounds, c.Taken);
        Assert.Equal(threads * rounds, c.GivenBack);
        Assert.Equal(c.Created, c.Free);
        // Each of the 8 loop bodies holds at most one record at a time, so no more than 8 are ever
        // needed at once, although 8 × 2000 = 16000 takes are made.
        Assert.InRange(c.Created, 1, threads);
    }
}
