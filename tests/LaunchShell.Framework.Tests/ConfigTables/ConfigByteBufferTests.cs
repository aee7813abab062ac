/*
 * Writes tables and single values with ConfigByteWriter and reads them back with ConfigByteBuffer,
 * then feeds the reader bytes that must be refused. The reader is asked for values in the order
 * they were written: a header with the schema and row count, then the rows, then ReadEnd, which
 * accepts no leftover bytes. SampleTable, WriteRow and ReadRow share one column order, the one
 * Schema spells out. Refusals are checked down to the message, because it tells which table and
 * which byte is at fault.
 */
using System.Text;
using LaunchShell.Framework.ConfigTables;

namespace LaunchShell.Framework.Tests.ConfigTables;

/// <summary>The table byte reader against the writer, and against cut, damaged and foreign bytes.</summary>
public sealed class ConfigByteBufferTests
{
    /// <summary>
    /// Has one column for each value WriteRow writes and ReadRow reads, in that order. A change
    /// here needs the same change in both.
    /// </summary>
    private const string Schema = "Id:int,Big:long,Speed:float,Ratio:double,On:bool,Name:string,Steps:int[],Tags:string[]";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(63)]
    [InlineData(-64)]
    [InlineData(64)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegersRoundTrip(int value)
    {
        var writer = new ConfigByteWriter();
        writer.WriteInt(value);
        // The product always fits a long: int.MinValue times 3,000,000,000 is about -6.4e18, and
        // the limit is about -9.2e18. Every value but 0 gives a number beyond 32 bits.
        writer.WriteLong(value * 3_000_000_000L);
        var reader = new ConfigByteBuffer(writer.ToArray());
        Assert.Equal(value, reader.ReadInt());
        Assert.Equal(value * 3_000_000_000L, reader.ReadLong());
        Assert.True(reader.IsAtEnd);
    }

    [Fact]
    public void EveryKindOfValueRoundTrips()
    {
        var writer = new ConfigByteWriter();
        writer.WriteLong(long.MinValue);
        writer.WriteLong(long.MaxValue);
        writer.WriteSize(int.MaxValue);
        writer.WriteFloat(-0.5f);
        writer.WriteFloat(float.NaN);
        writer.WriteDouble(Math.PI);
        writer.WriteBool(true);
        writer.WriteBool(false);
        writer.WriteString(string.Empty);
        // Holds characters that take two, three and four bytes in UTF-8, so a length counted in
        // characters would not read back.
        writer.WriteString("Größe 速度 🚀");
        writer.WriteList(new[] { 1, -2, 300 }, (w, v) => w.WriteInt(v));
        writer.WriteList(Array.Empty<string>(), (w, v) => w.WriteString(v));
        // The item "b,c" shows that list items are kept apart without relying on commas.
        writer.WriteList(new[] { "a", "b,c" }, (w, v) => w.WriteString(v));
        writer.WriteList(new[] { 1.5f }, (w, v) => w.WriteFloat(v));
        writer.WriteList(new[] { true, false }, (w, v) => w.WriteBool(v));

        var reader = new ConfigByteBuffer(writer.ToArray(), "Mixed");
        Assert.Equal(long.MinValue, reader.ReadLong());
        Assert.Equal(long.MaxValue, reader.ReadLong());
        Assert.Equal(int.MaxValue, reader.ReadSize());
        Assert.Equal(-0.5f, reader.ReadFloat());
        Assert.True(float.IsNaN(reader.ReadFloat()));
        Assert.Equal(Math.PI, reader.ReadDouble());
        Assert.True(reader.ReadBool());
        Assert.False(reader.ReadBool());
        Assert.Equal(string.Empty, reader.ReadString());
        Assert.Equal("Größe 速度 🚀", reader.ReadString());
        Assert.Equal(new[] { 1, -2, 300 }, reader.ReadIntList());
        Assert.Empty(reader.ReadStringList());
        Assert.Equal(new[] { "a", "b,c" }, reader.ReadStringList());
        Assert.Equal(new[] { 1.5f }, reader.ReadFloatList());
        Assert.Equal(new[] { true, false }, reader.ReadBoolList());
        // Throws if any byte is left, so it also proves that the reads above used up exactly what
        // was written.
        reader.ReadEnd();
    }

    [Fact]
    public void ATableReadsBackRowByRow()
    {
        var bytes = SampleTable();
        var reader = new ConfigByteBuffer(bytes, "Sample");
        Assert.Equal(2, reader.ReadTableHeader(Schema));
        // 1099511627776 is 1L << 40, beyond 32 bits. In the second row the empty name and the
        // empty step list leave the three bars in a row.
        Assert.Equal("7|1099511627776|2.5|0.25|True|first|1,2|x", ReadRow(reader));
        Assert.Equal("-3|-5|-1|1E-09|False|||y,z", ReadRow(reader));
        reader.ReadEnd();
        Assert.Equal(bytes.Length, reader.Position);
    }

    [Fact]
    public void EveryCutOfATableIsRefusedWithTheTableAndTheOffset()
    {
        var bytes = SampleTable();
        for (int length = 0; length < bytes.Length; length++)
        {
            // The reader gets the whole array but a range cut to length. A read that ignored the
            // range would find the real bytes behind it and succeed, so the missing exception
            // would show the mistake.
            var reader = new ConfigByteBuffer(bytes, 0, length, "Sample");
            var e = Assert.Throws<ConfigByteBufferException>(() =>
            {
                int rows = reader.ReadTableHeader(Schema);
                for (int i = 0; i < rows; i++) ReadRow(reader);
                reader.ReadEnd();
            });
            Assert.StartsWith("The bytes of config table 'Sample' ", e.Message);
            // Both the reported offset and the reader's own position must stay within the cut
            // range, even after a failure.
            Assert.InRange(e.Position, 0, length);
            Assert.InRange(reader.Position, 0, length);
        }
    }

    [Fact]
    public void AReadStopsAtTheEndOfItsRangeNotOfTheArray()
    {
        var writer = new ConfigByteWriter();
        writer.WriteString("abcdef");
        var bytes = writer.ToArray().Concat(new byte[16]).ToArray();
        // Byte 0 holds the text's length, 6, which leaves 3 of the 4 bytes in range. The full text
        // is in the array behind them, so only the range check can refuse it. With no table name
        // given, the message opens with "Config table bytes".
        var reader = new ConfigByteBuffer(bytes, 0, 4);
        var e = Assert.Throws<ConfigByteBufferException>(() => reader.ReadString());
        Assert.Equal("Config table bytes end too soon at byte 1: a text needs 6 bytes, 3 left.", e.Message);
    }

    /// <summary>
    /// Integers carry seven bits a byte, and the high bit says another byte follows. Four bytes
    /// give 28 bits, so a fifth may add only 4: 0x0F fits and makes 4294967295, 0x7F does not. Nine
    /// bytes of a long give 63 bits, so a tenth may add only 1, and 0x02 is too much. Lists and
    /// rows are checked against one byte per item before they are read, so a huge count fails at
    /// once. A header for "Id:int" has its row count at byte 12: four marker bytes, a version, a
    /// length and six letters.
    /// </summary>
    public static TheoryData<string, byte[], Func<ConfigByteBuffer, object>, string> Damaged => new()
    {
        { "integer over five bytes", new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 }, b => b.ReadInt(), "are malformed at byte 0: an integer runs over 5 bytes." },
        { "integer over 32 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, b => b.ReadInt(), "are malformed at byte 0: an integer does not fit 32 bits." },
        { "long over 64 bits", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x02 }, b => b.ReadLong(), "are malformed at byte 0: a long integer does not fit 64 bits." },
        { "varint cut", new byte[] { 0x81 }, b => b.ReadInt(), "end too soon at byte 0: an integer runs past the last byte." },
        { "negative size", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, b => b.ReadSize(), "are malformed at byte 0: a size of 4294967295 is out of range." },
        { "boolean 2", new byte[] { 2 }, b => b.ReadBool(), "are malformed at byte 0: a boolean is 2, not 0 or 1." },
        { "text not UTF-8", new byte[] { 2, 0xC3, 0x28 }, b => b.ReadString(), "are malformed at byte 1: a text is not valid UTF-8." },
        { "huge list", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07, 0 }, b => b.ReadIntList(), "end too soon at byte 0: a list of 2147483647 items needs 2147483647 bytes, 1 left." },
        { "float cut", new byte[] { 0, 0 }, b => b.ReadFloat(), "end too soon at byte 0: a float needs 4 bytes, 2 left." },
        { "not a table", "XXXX\u0001"u8.ToArray(), b => b.ReadTableHeader("Id:int"), "are malformed at byte 0: the bytes are not a config table." },
        { "other format version", "LSCT\u0002"u8.ToArray(), b => b.ReadTableHeader("Id:int"), "are malformed at byte 4: the table format is version 2, this reader knows 1." },
        { "rows beyond the bytes", Header("Id:int", 9), b => b.ReadTableHeader("Id:int"), "end too soon at byte 12: 9 rows needs 9 bytes, 0 left." },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedBytesAreRefusedWithWhatAndWhere(string what, byte[] bytes, Func<ConfigByteBuffer, object> read, string message)
    {
        var e = Assert.Throws<ConfigByteBufferException>(() => read(new ConfigByteBuffer(bytes, "T")));
        // Assert.True is used so that a failure names the case as well as the message it got.
        Assert.True(e.Message == "The bytes of config table 'T' " + message, $"{what}: {e.Message}");
    }

    [Fact]
    public void BytesOfOtherColumnsOrWithBytesLeftOverAreRefused()
    {
        // The schema in the bytes is compared with the one the code expects, so a table of other
        // columns is refused at its header, before a row is misread.
        var e = Assert.Throws<ConfigByteBufferException>(() => new ConfigByteBuffer(SampleTable(), "Sample").ReadTableHeader("Id:int"));
        Assert.Equal($"The bytes of config table 'Sample' hold the columns '{Schema}', but the code reads 'Id:int'.", e.Message);

        var longer = new ConfigByteBuffer(SampleTable().Append((byte)0).ToArray(), "Sample");
        int rows = longer.ReadTableHeader(Schema);
        // The rows must be read first. ReadEnd then stands on the one added byte, whose offset
        // equals the length of the table without it.
        for (int i = 0; i < rows; i++) ReadRow(longer);
        Assert.Equal($"The bytes of config table 'Sample' are malformed at byte {SampleTable().Length}: 1 bytes are left after the last row.",
            Assert.Throws<ConfigByteBufferException>(longer.ReadEnd).Message);
    }

    /// <summary>
    /// A negative offset, a count longer than the three bytes, and a range that starts at the end
    /// but still asks for one byte.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(0, 5)]
    [InlineData(3, 1)]
    public void ARangeOutsideTheArrayIsRefused(int offset, int count) =>
        Assert.Throws<FrameworkException>(() => new ConfigByteBuffer(new byte[3], offset, count));

    /// <summary>
    /// A header without its rows, whatever count it claims.
    /// </summary>
    private static byte[] Header(string schema, int rows)
    {
        var writer = new ConfigByteWriter();
        writer.WriteTableHeader(schema, rows);
        return writer.ToArray();
    }

    private static byte[] SampleTable()
    {
        var w = new ConfigByteWriter();
        w.WriteTableHeader(Schema, 2);
        WriteRow(w, 7, 1L << 40, 2.5f, 0.25, true, "first", new[] { 1, 2 }, new[] { "x" });
        WriteRow(w, -3, -5, -1f, 1e-9, false, "", Array.Empty<int>(), new[] { "y", "z" });
        return w.ToArray();
    }

    private static void WriteRow(ConfigByteWriter w, int id, long big, float speed, double ratio, bool on, string name, int[] steps, string[] tags)
    {
        w.WriteInt(id);
        w.WriteLong(big);
        w.WriteFloat(speed);
        w.WriteDouble(ratio);
        w.WriteBool(on);
        w.WriteString(name);
        w.WriteList(steps, (x, v) => x.WriteInt(v));
        w.WriteList(tags, (x, v) => x.WriteString(v));
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the order here is the order of the reads and
    /// must match WriteRow. The invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    private static string ReadRow(ConfigByteBuffer b) => string.Join("|", b.ReadInt(), b.ReadLong(),
        b.ReadFloat().ToString(System.Globalization.CultureInfo.InvariantCulture), b.ReadDouble().ToString(System.Globalization.CultureInfo.InvariantCulture),
        b.ReadBool(), b.ReadString(), string.Join(",", b.ReadIntList()), string.Join(",", b.ReadStringList()));
}
