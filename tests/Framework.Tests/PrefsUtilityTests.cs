/*
 * Checks that lists and dictionaries survive the trip through the preference store as Base64 text
 * of a binary .NET serialization message. Saving turns the object into bytes with NrbfWriter and
 * stores the text under a key; loading decodes the text and casts the result to the requested
 * type. The tests read the store directly to pin the stored form, then feed it damaged or mistyped
 * values to pin how a load fails.
 */
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Platform;

namespace Framework.Tests;

public class PrefsUtilityTests
{
    private readonly MemoryPrefs _prefs = new();

    /// <summary>
    /// PrefsStore.Backend is static; xUnit builds a new instance per test, so each test starts with
    /// an empty store.
    /// </summary>
    public PrefsUtilityTests() => PrefsStore.Backend = _prefs;

    /// <summary>
    /// Decoding stops at the record that ends the message, so the stream position is then the
    /// message length. The stream has to stay open, because Position throws on a closed one.
    /// </summary>
    private static int MessageLength(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        NrbfDecoder.Decode(stream, leaveOpen: true);
        return (int)stream.Position;
    }

    /// <summary>
    /// Loading must not create the key as a side effect, hence the checks on both the contents and
    /// the dirty flag.
    /// </summary>
    [Fact]
    public void Loading_a_key_never_written_gives_an_empty_list_and_writes_nothing()
    {
        Assert.Empty(PrefsUtility.LoadList<int>("RANDAM_LIST"));
        Assert.Empty(PrefsUtility.LoadDict<string, int>("RANDAM_DICT"));

        Assert.Empty(_prefs.Snapshot);
        Assert.False(_prefs.IsDirty);
    }

    [Fact]
    public void A_saved_list_loads_back_in_order_from_the_whole_buffer()
    {
        PrefsUtility.SaveList("RANDAM_LIST", new List<int> { 3, 1, 4 });

        Assert.Equal([3, 1, 4], PrefsUtility.LoadList<int>("RANDAM_LIST"));
        // The stored text covers the buffer, not just the message: spare capacity and zero tail included.
        var stored = Convert.FromBase64String(PrefsStore.GetString("RANDAM_LIST"));
        // The message takes 221 of the 256 bytes, leaving 35 zero bytes that are stored too.
        Assert.Equal(256, stored.Length);
        Assert.Equal(221, MessageLength(stored));
        Assert.All(stored[221..], b => Assert.Equal(0, b));
        // SaveList sets the value but does not call Save on the backend; that is left to the
        // caller.
        Assert.Equal(0, _prefs.SaveCount);
    }

    [Fact]
    public void An_empty_list_round_trips()
    {
        PrefsUtility.SaveList("k", new List<int>());

        var loaded = PrefsUtility.LoadList<int>("k");

        Assert.NotNull(loaded);
        Assert.Empty(loaded);
    }

    /// <summary>
    /// Covers an empty string as key and a negative value besides the ordinary entries.
    /// </summary>
    [Fact]
    public void A_saved_dictionary_loads_back()
    {
        var dict = new Dictionary<string, int> { ["coins"] = 120, ["stars"] = 3, [""] = -1 };

        PrefsUtility.SaveDict("d", dict);

        Assert.Equal(dict, PrefsUtility.LoadDict<string, int>("d"));
        Assert.Empty(PrefsUtility.LoadDict<int, int>("never"));
        Assert.Equal(0, _prefs.SaveCount);
    }

    [Fact]
    public void Serialize_is_single_line_standard_base64_of_the_writer_buffer()
    {
        var list = Enumerable.Range(0, 100).Select(i => i * 1000).ToList();

        var text = PrefsUtility.Serialize(list);

        Assert.Equal(Convert.ToBase64String(NrbfWriter.Serialize(list)), text);
        Assert.DoesNotContain('\n', text);
        Assert.Equal(list, PrefsUtility.Deserialize<List<int>>(text));
    }

    /// <summary>
    /// The reader stops at the end of the message, so a tail of zeros and a tail of other bytes
    /// must give the same list.
    /// </summary>
    [Theory]
    [InlineData((byte)0)]
    [InlineData((byte)0xAB)]
    public void Extra_bytes_after_the_message_end_are_ignored(byte fill)
    {
        var bytes = NrbfWriter.Serialize(new List<int> { 3, 1, 4 });
        var longer = bytes.Concat(Enumerable.Repeat(fill, 5000)).ToArray();
        PrefsStore.SetString("k", Convert.ToBase64String(longer));

        Assert.Equal([3, 1, 4], PrefsUtility.LoadList<int>("k"));
    }

    /// <summary>
    /// Pairs a kind of damage with the expected exception's type name; "Truncated" is a label that
    /// the test maps to two possible types.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "not base64", "FormatException" },
        { "truncated", "Truncated" },
        { "garbage", "SerializationException" },
        { "dictionary", "InvalidCastException" },
        { "long list", "InvalidCastException" },
    };

    /// <summary>
    /// The cut at 150 bytes falls inside the 221-byte message of this same list. The garbage bytes
    /// come from a fixed formula, so the case is repeatable: index 7 gives 264, which wraps to 8.
    /// </summary>
    private static string Stored(string kind) => kind switch
    {
        "not base64" => "this is *not* base64!",
        "truncated" => Convert.ToBase64String(NrbfWriter.Serialize(new List<int> { 3, 1, 4 })[..150]),
        "garbage" => Convert.ToBase64String(Enumerable.Range(0, 64).Select(i => (byte)(i * 37 + 5)).ToArray()),
        "dictionary" => PrefsUtility.Serialize(new Dictionary<int, int> { [3] = 1 }),
        "long list" => PrefsUtility.Serialize(new List<long> { 3, 1, 4 }),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_fails_the_load_and_leaves_the_store_unchanged(string kind, string failure)
    {
        PrefsStore.SetString("RANDAM_LIST", Stored(kind));
        PrefsStore.SetInt("other", 7);
        // Saving first clears the dirty flag, so any write by the failing load would show below;
        // this is also the one save counted at the end.
        _prefs.Save();
        var before = _prefs.Snapshot.ToDictionary();

        var error = Record.Exception(() => PrefsUtility.LoadList<int>("RANDAM_LIST"));

        Assert.NotNull(error);
        // The other kinds are compared by exact type name, so a derived exception would not pass.
        if (failure == "Truncated") Assert.True(error is EndOfStreamException or SerializationException, $"got {error}");
        else Assert.Equal(failure, error.GetType().Name);
        Assert.Equal(before, _prefs.Snapshot.ToDictionary());
        Assert.False(_prefs.IsDirty);
        Assert.Equal(1, _prefs.SaveCount);
    }

    [Fact]
    public void A_stored_list_does_not_load_as_a_dictionary()
    {
        PrefsUtility.SaveList("k", new List<int> { 1 });

        Assert.Throws<InvalidCastException>(() => PrefsUtility.LoadDict<int, int>("k"));
        Assert.IsType<SerializationException>(
            Record.Exception(() => PrefsUtility.Deserialize<List<int>>(Convert.ToBase64String(new byte[40]))));
    }
}
