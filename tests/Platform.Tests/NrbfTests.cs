/*
 * Compares NrbfWriter and NrbfReader with the platform's BinaryFormatter. A table of named lists
 * and dictionaries feeds three theories: the writer's bytes must equal the reference buffer, the
 * reference reader must accept them, and NrbfReader must return the same content. The remaining
 * tests pin down the byte layout, then cut, damage or forge messages and check which exception
 * comes out. Several of them patch bytes at offsets counted back from the message end, which
 * MessageLength finds with NrbfDecoder.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using System.Text;
using Platform;

namespace Platform.Tests;

public class NrbfTests
{
    /// <summary>
    /// Make builds a new object on each call, so the theories never share an instance. ReadBack
    /// hides the type argument that Deserialize needs.
    /// </summary>
    private sealed record Case(Func<object> Make, Func<byte[], object?> ReadBack);

    /// <summary>
    /// Captures T while it is still known, so that cases of different types fit in one dictionary
    /// and each can still be read back as its exact type.
    /// </summary>
    private static Case Of<T>(Func<T> make) where T : notnull => new(() => make(), bytes => NrbfReader.Deserialize<T>(bytes));

    /// <summary>
    /// Lists with equal items can still differ in the message, because it holds the whole backing
    /// array and the version counter besides the size. Hence the separate cases for initializer and
    /// collection expression, spare capacity, and cleared or shrunk collections.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["List<int> {3,1,4} initializer"] = Of(() => new List<int> { 3, 1, 4 }),
        ["List<int> [3,1,4] collection expression"] = Of(() => (List<int>)[3, 1, 4]),
        ["List<int> empty"] = Of(() => new List<int>()),
        ["List<int> stale slots after removals"] = Of(() =>
        {
            // Five adds leave an array of eight slots. After both removals the list is 2, 3, 4,
            // but the array still reads 2, 3, 4, 4, 5, 0, 0, 0, and the writer has to reproduce
            // the leftovers as well.
            var list = new List<int> { 1, 2, 3, 4, 5 };
            list.RemoveAt(4);
            list.RemoveAt(0);
            return list;
        }),
        ["List<int> 5000 items"] = Of(() => Enumerable.Range(-2500, 5000).Select(i => i * 7919).ToList()),
        ["List<string> nulls and spare capacity"] = Of(() => new List<string?>(7) { "a", null, "b", "", null }),
        ["List<string> repeated references"] = Of(() => new List<string> { "a", "a", "b", "a", "c", "b" }),
        ["List<string> equal but distinct strings"] = Of(() => new List<string> { new('a', 2), new('a', 2) }),
        ["List<string> 255 and 256 nulls"] = Of(() =>
        {
            // A run of up to 255 nulls fits the record with a one-byte count, while 256 needs the
            // one with a four-byte count. The lone "x" keeps the two runs apart, and the 87 unused
            // slots at the end form a third.
            var list = new List<string?>(600);
            list.AddRange(Enumerable.Repeat<string?>(null, 255));
            list.Add("x");
            list.AddRange(Enumerable.Repeat<string?>(null, 256));
            // Long enough for the reader's length bound (slots <= buffer bytes) to admit 600 slots.
            list.Add(new string('y', 1000));
            return list;
        }),
        ["List<string> long and non-ASCII strings"] = Of(() => new List<string> { new('x', 1000), "é€😀", new('é', 30000) }),
        ["List<string> cleared"] = Of(() =>
        {
            // Clearing sets the size to zero but keeps the array of four slots, so this message
            // differs from that of a new list.
            var list = new List<string> { "a", "b", "c" };
            list.Clear();
            return list;
        }),
        ["List<double>"] = Of(() => new List<double> { 1.5, -0.0, double.NaN, double.MaxValue, double.Epsilon }),
        ["List<float>"] = Of(() => new List<float> { 1.5f, float.MinValue }),
        ["List<long>"] = Of(() => new List<long> { long.MinValue, 0, long.MaxValue }),
        ["List<ulong>"] = Of(() => new List<ulong> { ulong.MaxValue, 1 }),
        ["List<uint>"] = Of(() => new List<uint> { uint.MaxValue }),
        ["List<short>"] = Of(() => new List<short> { short.MinValue, 3 }),
        ["List<ushort>"] = Of(() => new List<ushort> { ushort.MaxValue }),
        ["List<sbyte>"] = Of(() => new List<sbyte> { -1, 2 }),
        ["List<bool>"] = Of(() => new List<bool> { true, false, true }),
        ["List<bool> 9000 items"] = Of(() => Enumerable.Range(0, 9000).Select(i => i % 3 == 0).ToList()),
        ["List<byte> 10000 items"] = Of(() => Enumerable.Range(0, 10000).Select(i => (byte)i).ToList()),
        ["List<char> non-ASCII"] = Of(() => new List<char> { 'a', 'é', '€', '\uD83D', '\uDE00' }),
        ["List<decimal>"] = Of(() => new List<decimal> { 1.50m, -3m, decimal.MaxValue, 0.0001m }),
        ["Dictionary<int,int>"] = Of(() => new Dictionary<int, int> { [1] = 2, [3] = 4 }),
        ["Dictionary<string,int>"] = Of(() => new Dictionary<string, int> { ["a"] = 2, ["b"] = 4 }),
        ["Dictionary<string,string> nulls and repeats"] = Of(() =>
            new Dictionary<string, string?> { ["a"] = "x", ["b"] = null, ["c"] = "x", ["x"] = "a", ["d"] = "d" }),
        ["Dictionary<int,int> empty"] = Of(() => new Dictionary<int, int>()),
        ["Dictionary<string,int> empty"] = Of(() => new Dictionary<string, int>()),
        ["Dictionary<int,int> with capacity"] = Of(() => new Dictionary<int, int>(10)),
        ["Dictionary<int,int> cleared"] = Of(() =>
        {
            var dict = new Dictionary<int, int> { [1] = 1 };
            dict.Clear();
            return dict;
        }),
        ["Dictionary<int,int> after removal"] = Of(() =>
        {
            // The new key 5 takes the slot freed by key 2, so the pairs are stored as 1, 5, 3 and
            // must be written in that order, not in the order of insertion.
            var dict = new Dictionary<int, int> { [1] = 1, [2] = 2, [3] = 3 };
            dict.Remove(2);
            dict[5] = 5;
            return dict;
        }),
        ["Dictionary<bool,double>"] = Of(() => new Dictionary<bool, double> { [true] = 1.5, [false] = -2 }),
        ["Dictionary<decimal,char>"] = Of(() => new Dictionary<decimal, char> { [1.50m] = 'é', [2m] = 'z' }),
        ["Dictionary<long,string> 3000 entries"] = Of(() =>
            Enumerable.Range(0, 3000).ToDictionary(i => i * 7L, i => i % 5 == 0 ? null : "v" + (i % 17))),
        ["Dictionary<byte,ulong>"] = Of(() => new Dictionary<byte, ulong> { [1] = ulong.MaxValue }),
    };

    /// <summary>
    /// Passes only the names to the theories, which keeps the test names readable; each test looks
    /// its case up again in Cases.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

#pragma warning disable SYSLIB0011 // reference writer and reader, tests only
    private static byte[] ReferenceBuffer(object obj)
    {
        var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, obj);
        // GetBuffer, not ToArray: the result includes the unused tail of the stream's buffer. The
        // writer is held to the same total length and tail, not just to the same message.
        return stream.GetBuffer();
    }

    private static object ReferenceRead(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011

    /// <summary>
    /// Length up to and including the end record, without the buffer's tail. The stream must stay
    /// open, since Position cannot be read from a closed one.
    /// </summary>
    private static int MessageLength(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        NrbfDecoder.Decode(stream, leaveOpen: true);
        return (int)stream.Position;
    }

    /// <summary>
    /// Compares the exact type and the items in order, but not capacity or version, which a reader
    /// may rebuild differently.
    /// </summary>
    private static void AssertSameContent(object expected, object? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(expected.GetType(), actual.GetType());
        // Dictionaries enumerate their pairs in stored order, so order matters for both kinds.
        Assert.Equal(((IEnumerable)expected).Cast<object?>(), ((IEnumerable)actual).Cast<object?>());
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Writes_the_reference_buffer_byte_for_byte(string name)
    {
        var obj = Cases[name].Make();
        var expected = ReferenceBuffer(obj);

        var actual = NrbfWriter.Serialize(obj);

        // Checked first, so that a message of the wrong length is reported as two numbers rather
        // than as two long hex strings.
        Assert.Equal(MessageLength(expected), MessageLength(actual));
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Reference_reader_reads_back_the_input(string name)
    {
        var obj = Cases[name].Make();

        AssertSameContent(obj, ReferenceRead(NrbfWriter.Serialize(obj)));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Own_reader_reads_back_the_input(string name)
    {
        var obj = Cases[name].Make();

        // ReadBack calls the reader with the type the case was declared with, the same type
        // AssertSameContent expects.
        AssertSameContent(obj, Cases[name].ReadBack(NrbfWriter.Serialize(obj)));
    }

    [Fact]
    public void List_of_three_ints_has_the_known_layout()
    {
        var bytes = NrbfWriter.Serialize(new List<int> { 3, 1, 4 });

        // The message takes 221 bytes, and the buffer around it is 256 bytes long.
        Assert.Equal(256, bytes.Length);
        Assert.Equal(221, MessageLength(bytes));
        var name = "System.Collections.Generic.List`1[[System.Int32, mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089]]";
        // The 22 bytes are a 17-byte header, the class record's type byte and its four-byte id.
        // Then comes the length of the name, 0x7E = 126, which fits in one byte.
        Assert.Equal("0001000000FFFFFFFF01000000000000000401000000" + "7E" + Convert.ToHexString(Encoding.ASCII.GetBytes(name)),
            Convert.ToHexString(bytes, 0, 22 + 1 + name.Length));
        // _items (capacity 4, spare slot included), _size 3, _version 3, then the message end and a zero tail.
        Assert.EndsWith("0902000000" + "03000000" + "03000000" + "0F0200000004000000" + "08"
            + "03000000010000000400000000000000" + "0B", Convert.ToHexString(bytes, 0, 221));
        Assert.All(bytes[221..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Covers an unsupported element type, another collection, an enum element and a dictionary
    /// with a comparer of its own. The last line gives the reader a valid message, so there it is
    /// the requested type that is refused.
    /// </summary>
    [Fact]
    public void Unsupported_objects_are_refused()
    {
        Assert.Throws<NotSupportedException>(() => NrbfWriter.Serialize(new List<DateTime>()));
        Assert.Throws<NotSupportedException>(() => NrbfWriter.Serialize(new HashSet<int>()));
        Assert.Throws<NotSupportedException>(() => NrbfWriter.Serialize(new List<DayOfWeek>()));
        Assert.Throws<NotSupportedException>(() =>
            NrbfWriter.Serialize(new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)));
        Assert.Throws<NotSupportedException>(() => NrbfReader.Deserialize<List<object>>(NrbfWriter.Serialize(new List<int>())));
    }

    [Fact]
    public void A_lone_surrogate_key_fails_as_the_reference_writer_does()
    {
        var dict = new Dictionary<char, int> { ['\uD800'] = 1 };

        Assert.Throws<ArgumentException>(() => ReferenceBuffer(dict));
        Assert.Throws<ArgumentException>(() => NrbfWriter.Serialize(dict));
    }

    [Fact]
    public void Bytes_after_the_message_end_are_ignored()
    {
        var bytes = NrbfWriter.Serialize(new List<int> { 3, 1, 4 });
        // The zero tail is cut off first, so the garbage starts directly after the end record.
        var withGarbage = bytes[..MessageLength(bytes)].Concat(Enumerable.Repeat((byte)0xAB, 100)).ToArray();

        Assert.Equal([3, 1, 4], NrbfReader.Deserialize<List<int>>(withGarbage));
    }

    /// <summary>
    /// The whole message has 221 bytes. The cuts include an empty input, both sides of the header's
    /// last byte (16 and 17), the point before the class name (22), and 220, where only the end
    /// record is missing.
    /// </summary>
    public static TheoryData<int> CutPoints => new() { 0, 1, 16, 17, 22, 100, 200, 210, 220 };

    [Theory]
    [MemberData(nameof(CutPoints))]
    public void A_truncated_message_fails(int length)
    {
        var bytes = NrbfWriter.Serialize(new List<int> { 3, 1, 4 })[..length];

        var error = Record.Exception(() => NrbfReader.Deserialize<List<int>>(bytes));

        // Either exception will do, as the type depends on where the cut falls.
        Assert.True(error is EndOfStreamException or SerializationException, $"got {error}");
    }

    public static TheoryData<string> GarbageHex => new()
    {
        "48656C6C6F2C20776F726C6421", // text
        "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF",
        "0001000000FFFFFFFF0100000000000000FF0B", // unknown record type
        "0001000000FFFFFFFF0100000000000000090100000000", // a root that refers to nothing
        "0001000000FFFFFFFF01000000000000000A", // a null root with no end
        "0001000000FFFFFFFF01000000000000000601000000FFFFFFFF0F", // a string of length -1
        "0001000000FFFFFFFF01000000000000000401000000FFFFFFFF0F", // a class name of length -1
    };

    // Every failure on damaged bytes is one the reader documents; anything else escaping is a fault.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Damaged_messages_fail_only_with_the_documented_exceptions(int seed)
    {
        // A fixed seed makes a run repeatable; a failure also prints the damaged bytes, so it can
        // be replayed on its own.
        var random = new Random(seed);
        byte[][] originals =
        [
            NrbfWriter.Serialize(new List<int> { 3, 1, 4 }),
            NrbfWriter.Serialize(new List<string> { "a", "bc" }),
            NrbfWriter.Serialize(new Dictionary<string, int> { ["k"] = 1, ["l"] = 2 }),
        ];
        Type[] documented = [typeof(SerializationException), typeof(EndOfStreamException), typeof(InvalidCastException)];
        for (int trial = 0; trial < 3000; trial++)
        {
            // Damages a copy, so that changes do not pile up from one trial to the next.
            var bytes = (byte[])originals[trial % originals.Length].Clone();
            // The upper bound is exclusive: one to three changes.
            int changes = random.Next(1, 4);
            for (int c = 0; c < changes; c++)
            {
                // May also hit the zero tail behind the message, or a value that stays valid.
                // Reading without an error is therefore accepted below.
                int at = random.Next(bytes.Length);
                switch (random.Next(4))
                {
                    case 0: bytes[at] = (byte)random.Next(256); break;
                    case 1: bytes[at] = 0xFF; break;
                    case 2: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    default:
                        // A length of -1 as a 7-bit count, as a hostile string or name length would be.
                        byte[] minusOne = [0xFF, 0xFF, 0xFF, 0xFF, 0x0F];
                        // Cut short near the end of the buffer: two bytes before it, only two of
                        // the five are written.
                        minusOne.AsSpan(0, Math.Min(5, bytes.Length - at)).CopyTo(bytes.AsSpan(at));
                        break;
                }
            }
            var error = Record.Exception(() =>
            {
                switch (trial % originals.Length)
                {
                    case 0: NrbfReader.Deserialize<List<int>>(bytes); break;
                    case 1: NrbfReader.Deserialize<List<string>>(bytes); break;
                    default: NrbfReader.Deserialize<Dictionary<string, int>>(bytes); break;
                }
            });
            // Compares exact types, so an exception merely derived from a documented one fails the
            // test too.
            if (error != null && !documented.Contains(error.GetType()))
                Assert.Fail($"{error.GetType()} escaped for {Convert.ToHexString(bytes)}: {error.Message}");
        }
    }

    [Theory]
    [InlineData("0001000000FFFFFFFF01000000000000000B")] // no root record
    [InlineData("0001000000FFFFFFFF01000000000000000A0B")] // a null root
    [InlineData("0000000000FFFFFFFF01000000000000000B")] // root id 0
    [InlineData("0001000000FFFFFFFF01000000000000000D030B")] // a run of nulls
    public void A_message_without_a_root_object_reads_as_null(string hex)
    {
        // The zeros stand in for the tail of a writer's buffer, so the end of the input is not
        // what decides the result.
        var bytes = Convert.FromHexString(hex).Concat(new byte[64]).ToArray();

        Assert.Null(NrbfReader.Deserialize<List<int>>(bytes));
        Assert.Null(NrbfReader.Deserialize<Dictionary<string, int>>(bytes));
    }

    [Theory]
    [MemberData(nameof(GarbageHex))]
    public void Garbage_fails_as_bad_data(string hex)
    {
        // With 64 more bytes to read, the failure has to come from the content; input that simply
        // ran out could end in EndOfStreamException instead, which Throws would not accept here.
        var bytes = Convert.FromHexString(hex).Concat(new byte[64]).ToArray();

        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize<List<int>>(bytes));
    }

    /// <summary>
    /// All five messages are valid in themselves. The element, key and value types must match
    /// exactly: a list of int is not widened to long, nor a dictionary's int values.
    /// </summary>
    [Fact]
    public void Another_root_type_is_a_type_mismatch()
    {
        var ints = NrbfWriter.Serialize(new List<int> { 1 });
        var dict = NrbfWriter.Serialize(new Dictionary<int, int> { [1] = 1 });

        Assert.Throws<InvalidCastException>(() => NrbfReader.Deserialize<List<long>>(ints));
        Assert.Throws<InvalidCastException>(() => NrbfReader.Deserialize<List<string>>(ints));
        Assert.Throws<InvalidCastException>(() => NrbfReader.Deserialize<Dictionary<int, int>>(ints));
        Assert.Throws<InvalidCastException>(() => NrbfReader.Deserialize<List<int>>(dict));
        Assert.Throws<InvalidCastException>(() => NrbfReader.Deserialize<Dictionary<int, long>>(dict));
    }

    /// <summary>The message of an empty string list, its array then re-declared with the given length.</summary>
    private static byte[] StringListClaiming(int length)
    {
        var bytes = NrbfWriter.Serialize(new List<string>());
        // Index of the end byte. The array record before it takes nine bytes, a type byte, a
        // four-byte id and a four-byte length, so it starts at end - 9 and its length at end - 4.
        int end = MessageLength(bytes) - 1;
        Assert.Equal(0x11, bytes[end - 9]); // the string array record, length 0, just before the message end
        var crafted = new MemoryStream();
        // Copies everything up to the array's length; the new length, the run of nulls and a new
        // end byte follow. The list's own size stays 0.
        crafted.Write(bytes, 0, end - 4);
        var writer = new BinaryWriter(crafted);
        writer.Write(length);
        writer.Write((byte)0x0E); // a run of nulls filling the whole claimed length
        writer.Write(length);
        writer.Write((byte)0x0B);
        return crafted.ToArray();
    }

    [Fact]
    public void A_huge_claimed_string_array_is_refused_without_allocating_it()
    {
        // At eight bytes per reference this array would take 1.6 GB, claimed by a message of a few
        // hundred bytes.
        const int claimed = 200_000_000;
        var bytes = StringListClaiming(claimed);
        // The decoder accepts the claim cheaply; only the length check stands before GetArray().
        using (var stream = new MemoryStream(bytes))
        {
            var root = (ClassRecord)NrbfDecoder.Decode(stream);
            Assert.Equal(claimed, ((SZArrayRecord<string>)root.GetArrayRecord("_items")!).Length);
        }

        // Counts this thread only, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize<List<string>>(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 1_000_000, $"allocated {allocated} bytes");
    }

    [Fact]
    public void A_modest_run_of_nulls_within_the_message_size_is_read()
    {
        var bytes = StringListClaiming(40);

        // The 40 slots are accepted, but the size field still says 0, so the resulting list is
        // empty.
        Assert.Empty(NrbfReader.Deserialize<List<string>>(bytes)!);
    }

    [Fact]
    public void A_string_list_with_more_slots_than_buffer_bytes_is_refused()
    {
        // The price of the length bound: such a list is legal, but indistinguishable from a forged claim.
        var bytes = NrbfWriter.Serialize(new List<string>(1000) { "a" });

        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize<List<string>>(bytes));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_size_outside_the_items_array_is_bad_data(int size)
    {
        var bytes = NrbfWriter.Serialize((List<int>)[3, 1, 4]);
        // Counted back from the end: the end byte, three items of four bytes, the ten-byte array
        // header, then the size and version of four bytes each. The collection expression gives an
        // array of exactly three slots, so a size of 4 is one too many.
        int sizeAt = MessageLength(bytes) - 1 - (4 * 3) - 10 - 8;
        Assert.Equal(3, BitConverter.ToInt32(bytes, sizeAt));
        BitConverter.GetBytes(size).CopyTo(bytes, sizeAt);

        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize<List<int>>(bytes));
    }

    [Fact]
    public void A_repeated_dictionary_key_is_bad_data()
    {
        var bytes = NrbfWriter.Serialize(new Dictionary<int, int> { [1] = 2, [3] = 4 });
        // The last pair, 3 and 4, takes the eight bytes before the end byte, key first.
        // Overwriting the 3 with 1 repeats the first key.
        int lastKeyAt = MessageLength(bytes) - 1 - 8;
        Assert.Equal(3, BitConverter.ToInt32(bytes, lastKeyAt));
        BitConverter.GetBytes(1).CopyTo(bytes, lastKeyAt);

        Assert.Throws<SerializationException>(() => NrbfReader.Deserialize<Dictionary<int, int>>(bytes));
    }
}
