using System.Buffers.Binary;
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.Serialization;
using System.Text;

namespace Platform;

/// <summary>
/// Reads one MS-NRBF message holding a <see cref="List{T}"/> or <see cref="Dictionary{TKey,TValue}"/> of
/// primitives or strings, without the binary formatter: only records, never arbitrary types, are created.
/// </summary>
public static class NrbfReader
{
    /// <summary>
    /// Decodes the message at the start of <paramref name="bytes"/>; whatever follows its end is ignored.
    /// A message whose root object is absent (nothing but null records after its header) gives null.
    /// These exceptions are all it throws on bad input; bytes that are not a valid message of the type give a
    /// <see cref="SerializationException"/> whatever the decoder's own failure was.
    /// </summary>
    /// <exception cref="NotSupportedException"><typeparamref name="T"/> is not a supported list or dictionary.</exception>
    /// <exception cref="InvalidCastException">The message holds an object of another type.</exception>
    /// <exception cref="SerializationException">The bytes are not a valid message of that type.</exception>
    /// <exception cref="EndOfStreamException">The message is cut short.</exception>
    public static T? Deserialize<T>(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var type = typeof(T);
        var reader = ReaderFor(type);
        if (HasNoRoot(bytes)) return default;

        SerializationRecord root;
        using (var stream = new MemoryStream(bytes, writable: false))
        {
            try
            {
                root = NrbfDecoder.Decode(stream, leaveOpen: true);
            }
            catch (Exception e) when (IsDecodeFailure(e))
            {
                // A negative string length, for one, surfaces as a bare IOException.
                throw new SerializationException($"The stored value is not a readable message ({e.GetType().Name}: {e.Message}).", e);
            }
        }

        if (!root.TypeNameMatches(type))
            throw new InvalidCastException($"The stored value is a {root.TypeName.FullName}, not a {type}.");
        if (root is not ClassRecord record)
            throw new SerializationException($"The stored {type} is not a class record.");

        try
        {
            return (T)reader.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [record, bytes.Length], null)!;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw new SerializationException($"The stored {type} is malformed: {e.Message}", e);
        }
    }

    // Everything but the documented failures and the runtime's own distress becomes a SerializationException.
    private static bool IsDecodeFailure(Exception e) =>
        e is not (SerializationException or EndOfStreamException or OutOfMemoryException or InsufficientExecutionStackException);

    private const byte HeaderRecord = 0x00, ObjectNull = 0x0A, MessageEnd = 0x0B, ObjectNullMultiple256 = 0x0D, ObjectNullMultiple = 0x0E;
    private const int HeaderLength = 17;

    /// <summary>
    /// A header (root id 0 or any other, major version 1, minor 0), then only null records, then the end:
    /// the layout of a message without a root object. The decoder refuses those outright.
    /// </summary>
    private static bool HasNoRoot(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderLength + 1 || bytes[0] != HeaderRecord) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[9..]) != 1 || BinaryPrimitives.ReadInt32LittleEndian(bytes[13..]) != 0) return false;
        int i = HeaderLength;
        while (i < bytes.Length)
        {
            switch (bytes[i])
            {
                case MessageEnd: return true;
                case ObjectNull: i += 1; break;
                case ObjectNullMultiple256: i += 2; break;
                case ObjectNullMultiple: i += 5; break;
                default: return false;
            }
        }
        return false;
    }

    private static MethodInfo ReaderFor(Type type)
    {
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>) && NrbfWriter.IsSupportedElement(args[0]))
                return Method(nameof(ReadList)).MakeGenericMethod(args);
            if (definition == typeof(Dictionary<,>) && args.All(NrbfWriter.IsSupportedElement))
                return Method(nameof(ReadDictionary)).MakeGenericMethod(args);
        }
        throw new NotSupportedException($"Cannot read a {type}: only lists and dictionaries of primitives or strings.");
    }

    private static MethodInfo Method(string name) =>
        typeof(NrbfReader).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static List<TItem> ReadList<TItem>(ClassRecord record, int messageBound)
    {
        if (record.GetArrayRecord("_items") is not SZArrayRecord<TItem> items)
            throw new SerializationException($"The list's items are not an array of {typeof(TItem)}.");
        int size = record.GetInt32("_size");
        RequireLength(items.Length, messageBound);
        if (size < 0 || size > items.Length)
            throw new SerializationException($"The list claims {size} items in an array of {items.Length}.");

        var array = items.GetArray();
        var list = new List<TItem>(size);
        for (int i = 0; i < size; i++) list.Add(array[i]!);
        return list;
    }

    private static Dictionary<TKey, TValue> ReadDictionary<TKey, TValue>(ClassRecord record, int messageBound)
        where TKey : notnull
    {
        // A dictionary that never held an entry is written without its pairs.
        if (!record.HasMember("KeyValuePairs") || record.GetArrayRecord("KeyValuePairs") is not { } member)
            return new Dictionary<TKey, TValue>();
        if (member is not SZArrayRecord<SerializationRecord> pairs)
            throw new SerializationException("The dictionary's pairs are not a single-dimensional array.");
        RequireLength(pairs.Length, messageBound);

        var result = new Dictionary<TKey, TValue>(pairs.Length);
        foreach (var element in pairs.GetArray())
        {
            if (element is not ClassRecord pair || !pair.TypeNameMatches(typeof(KeyValuePair<TKey, TValue>)))
                throw new SerializationException("A dictionary entry is not a key-value pair of the expected types.");
            var key = Member<TKey>(pair, "key")
                ?? throw new SerializationException("A dictionary entry has no key.");
            if (!result.TryAdd(key, Member<TValue>(pair, "value")!))
                throw new SerializationException($"The dictionary holds the key {key} twice.");
        }
        return result;
    }

    private static TMember? Member<TMember>(ClassRecord record, string name) => record.GetRawValue(name) switch
    {
        TMember value => value,
        null when default(TMember) is null => default,
        var other => throw new SerializationException(
            $"The member {name} is a {other?.GetType().ToString() ?? "null"}, not a {typeof(TMember)}."),
    };

    // A run of nulls costs a few bytes whatever its length, so GetArray() could allocate any claimed size;
    // a real message spends a byte per element otherwise. (A string list whose spare capacity exceeds
    // the buffer is refused too; the game stores no such list.)
    private static void RequireLength(int length, int messageBound)
    {
        if (length > messageBound)
            throw new SerializationException($"An array claims {length} elements in a message of {messageBound} bytes.");
    }
}
