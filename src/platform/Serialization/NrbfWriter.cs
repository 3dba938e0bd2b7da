/*
 * Turns a list or dictionary into a stored message that NrbfReader can decode, using reflection to
 * reach the collection's private fields. Serialize checks the type first, then has one Session
 * write the header, the root object and the objects the root refers to, and closes the message
 * with an end record. The Session's running id counter is shared by its write methods, so the
 * order of id look-ups shapes the output as much as the order of the writes does. NrbfReader uses
 * the same element test, IsSupportedElement, so the two sides accept the same element types.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Platform;

/// <summary>
/// Writes <see cref="List{T}"/> and <see cref="Dictionary{TKey,TValue}"/> of primitives or strings in the
/// MS-NRBF layout, byte for byte as the .NET binary formatter lays them out, so stored values stay
/// readable by anything that reads that layout.
/// </summary>
public static class NrbfWriter
{
    /// <summary>
    /// Written into type names in place of the running runtime's own core assembly name, which
    /// differs on modern .NET. Changing it changes the bytes of each stored name that has generic
    /// arguments.
    /// </summary>
    internal const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    /// <summary>
    /// Used to look up private fields of List and Dictionary by name. If a runtime lacks such a
    /// field, GetField gives null and the write fails with a NullReferenceException.
    /// </summary>
    private const BindingFlags PrivateField = BindingFlags.NonPublic | BindingFlags.Instance;

    /// <summary>
    /// Serialises <paramref name="obj"/> into a fresh growing memory buffer and returns that buffer whole:
    /// the message followed by the zero-filled rest of the buffer.
    /// </summary>
    /// <exception cref="NotSupportedException">The object is not a supported list or dictionary.</exception>
    public static byte[] Serialize(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        // Validate before writing anything, so an unsupported object never leaves half a message behind.
        var kind = Classify(type);
        // Lists have no comparer, so this check is for dictionaries alone. It also runs before the
        // stream exists.
        if (kind == RootKind.Dictionary) RequireDefaultComparer(obj, type);

        var stream = new MemoryStream();
        // The formatter writes through a BinaryWriter with this encoding (lone surrogates become U+FFFD);
        // the same write calls give the same buffer growth, hence the same zero tail.
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // The id table belongs to one message, so each call needs a new session.
            var session = new Session(writer);
            session.WriteHeader();
            if (kind == RootKind.List) session.WriteList(obj, type);
            else session.WriteDictionary(obj, type);
            writer.Write(RecordMessageEnd);
        }
        // GetBuffer returns the array at its full capacity, not cut to the stream's length, so a
        // message of 100 bytes comes back in a 256-byte array. NrbfReader ignores what follows the
        // end record.
        return stream.GetBuffer();
    }

    private enum RootKind { List, Dictionary }

    /// <summary>
    /// Compares the exact generic definition, so a class derived from List or Dictionary is refused
    /// even when its elements are supported. For a dictionary both the key and the value type must
    /// pass.
    /// </summary>
    private static RootKind Classify(Type type)
    {
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            if (definition == typeof(List<>) && IsSupportedElement(args[0])) return RootKind.List;
            if (definition == typeof(Dictionary<,>) && IsSupportedElement(args[0]) && IsSupportedElement(args[1]))
                return RootKind.Dictionary;
        }
        throw new NotSupportedException($"Cannot store a {type}: only lists and dictionaries of primitives or strings.");
    }

    /// <summary>
    /// Compares by reference with EqualityComparer&lt;TKey&gt;.Default, fetched by reflection
    /// because the key type is known only at run time. A different comparer object is refused even
    /// if it would judge keys equal in the same way.
    /// </summary>
    private static void RequireDefaultComparer(object dictionary, Type type)
    {
        var comparer = type.GetProperty("Comparer")!.GetValue(dictionary);
        var keyType = type.GetGenericArguments()[0];
        var defaultComparer = typeof(EqualityComparer<>).MakeGenericType(keyType).GetProperty("Default")!.GetValue(null);
        // Another comparer is written as a class with members of its own; the game uses none.
        if (!ReferenceEquals(comparer, defaultComparer))
            throw new NotSupportedException("Only dictionaries with the default key comparer can be stored.");
    }

    /// <summary>
    /// A zero code doubles as "not supported", so adding a type to PrimitiveCode also makes it
    /// acceptable here and in NrbfReader. Such a type needs a case in WriteMemberValue too, and its
    /// array must suit WritePrimitiveArray.
    /// </summary>
    internal static bool IsSupportedElement(Type type) => type == typeof(string) || PrimitiveCode(type) != 0;

    /// <summary>The layout's primitive type code, or 0 for a type that is not one of them.</summary>
    internal static byte PrimitiveCode(Type type) => type.IsEnum ? (byte)0 : (byte)(Type.GetTypeCode(type) switch
    {
        TypeCode.Boolean => 1,
        TypeCode.Byte => 2,
        TypeCode.Char => 3,
        TypeCode.Decimal => 5,
        TypeCode.Double => 6,
        TypeCode.Int16 => 7,
        TypeCode.Int32 => 8,
        TypeCode.Int64 => 9,
        TypeCode.SByte => 10,
        TypeCode.Single => 11,
        TypeCode.UInt16 => 14,
        TypeCode.UInt32 => 15,
        TypeCode.UInt64 => 16,
        _ => 0,
    });

    /// <summary>A type's name as the formatter writes it: full name, generic arguments qualified with mscorlib.</summary>
    internal static string TypeName(Type type)
    {
        // Recurses on the element type so that generic arguments inside an array's name are
        // qualified too; the brackets go after the complete element name.
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.FullName!;
        return GenericName(type.GetGenericTypeDefinition().FullName!, type.GetGenericArguments());
    }

    /// <summary>
    /// Each argument gets its own brackets inside an outer pair: List&lt;int&gt; becomes
    /// System.Collections.Generic.List`1[[System.Int32, mscorlib, ...]]. It takes the definition as
    /// text so WriteDictionary can name a comparer class without having its Type.
    /// </summary>
    private static string GenericName(string definition, params Type[] args) =>
        definition + "[" + string.Join(",", args.Select(a => "[" + TypeName(a) + ", " + CoreLibrary + "]")) + "]";

    /// <summary>
    /// Record markers, each written ahead of its record's contents. They must stay typed as byte:
    /// BinaryWriter picks its overload by type, and an int would put out four bytes instead of one.
    /// NrbfReader repeats the null and end values for its own scan.
    /// </summary>
    private const byte RecordClassWithId = 1;
    private const byte RecordSystemClassWithMembersAndTypes = 4;
    private const byte RecordBinaryObjectString = 6;
    private const byte RecordBinaryArray = 7;
    private const byte RecordMemberReference = 9;
    private const byte RecordMessageEnd = 11;
    private const byte RecordObjectNull = 10;
    private const byte RecordObjectNullMultiple = 14;
    private const byte RecordObjectNullMultiple256 = 13;
    private const byte RecordArraySinglePrimitive = 15;
    private const byte RecordArraySingleString = 17;

    /// <summary>
    /// These say how a class member is stored. A class record lists one per member, followed by the
    /// extra detail (a primitive code or a type name) for those kinds that need it.
    /// </summary>
    private const byte BinaryTypePrimitive = 0;
    private const byte BinaryTypeString = 1;
    private const byte BinaryTypeSystemClass = 3;
    private const byte BinaryTypeStringArray = 6;
    private const byte BinaryTypePrimitiveArray = 7;

    // The formatter copies primitive arrays out in pieces of this size; the piece size decides buffer growth.
    private const int ChunkSize = 4096;

    private sealed class Session(BinaryWriter writer)
    {
        // Object ids follow the formatter: one counter, consumed by every id look-up except a repeat of the
        // object looked up just before; value types take the negated counter.
        private int _counter = 1;
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private object? _previous;
        private int _previousId;

        /// <summary>
        /// Looks objects up by reference, so two equal strings held in separate instances get
        /// separate ids. With the counter at 3, the items a, b, a get ids 3, 4, 3, but the last
        /// look-up still uses up 5, so the next new string gets 6. For a, a the repeat returns
        /// early and the next new string gets 4.
        /// </summary>
        private int ReferenceId(object obj, out bool isNew)
        {
            if (ReferenceEquals(obj, _previous))
            {
                isNew = false;
                return _previousId;
            }
            int candidate = _counter++;
            isNew = !_ids.TryGetValue(obj, out int id);
            if (isNew)
            {
                id = candidate;
                _ids.Add(obj, id);
            }
            _previous = obj;
            _previousId = id;
            return id;
        }

        /// <summary>
        /// Post-increment applies before the sign: with the counter at 4 this returns -4 and leaves
        /// 5. It leaves the previous object untouched, so a string repeated across two pairs still
        /// counts as an immediate repeat.
        /// </summary>
        private int ValueTypeId() => -_counter++;

        public void WriteHeader()
        {
            // The cast keeps the record marker to one byte; with the four ints the header is 17
            // bytes, the length NrbfReader expects.
            writer.Write((byte)0);
            // Matches the first value of the counter, so the root must be the first object given
            // an id.
            writer.Write(1); // root id
            writer.Write(-1); // header id
            writer.Write(1); // major version
            writer.Write(0); // minor version
        }

        public void WriteList(object list, Type type)
        {
            var element = type.GetGenericArguments()[0];
            // This is the whole backing array, including spare capacity past the size. A list of 3
            // items with room for 4 is written as 4 elements and a size of 3, and the reader drops
            // the rest.
            var items = (Array)type.GetField("_items", PrivateField)!.GetValue(list)!;
            int size = (int)type.GetField("_size", PrivateField)!.GetValue(list)!;
            int version = (int)type.GetField("_version", PrivateField)!.GetValue(list)!;

            int rootId = ReferenceId(list, out _);
            writer.Write(RecordSystemClassWithMembersAndTypes);
            writer.Write(rootId);
            writer.Write(TypeName(type));
            // The member count, the names, the kinds, the extra details and later the values all
            // have to follow the same member order, since nothing in the values says which member
            // they belong to.
            writer.Write(3);
            writer.Write("_items");
            writer.Write("_size");
            writer.Write("_version");
            byte code = PrimitiveCode(element);
            if (element == typeof(string)) writer.Write(BinaryTypeStringArray);
            // The formatter does not count decimal[] as a primitive array and names it as a class instead.
            else if (element == typeof(decimal)) writer.Write(BinaryTypeSystemClass);
            else writer.Write(BinaryTypePrimitiveArray);
            writer.Write(BinaryTypePrimitive);
            writer.Write(BinaryTypePrimitive);
            // A string array needs no extra detail, so nothing is written for it; a stray byte
            // here would shift the rest of the message.
            if (element == typeof(decimal)) writer.Write(TypeName(items.GetType()));
            else if (element != typeof(string)) writer.Write(code);
            writer.Write(PrimitiveCode(typeof(int)));
            writer.Write(PrimitiveCode(typeof(int)));

            // The array's id must be taken before its strings are written, because they draw from
            // the same counter. The root then holds just a reference, and the array itself follows
            // the root's last member.
            int itemsId = ReferenceId(items, out _);
            writer.Write(RecordMemberReference);
            writer.Write(itemsId);
            writer.Write(size);
            writer.Write(version);

            if (items is string?[] strings) WriteStringArray(strings, itemsId);
            else WritePrimitiveArray(items, code, itemsId);
        }

        private void WriteStringArray(string?[] items, int id)
        {
            writer.Write(RecordArraySingleString);
            writer.Write(id);
            writer.Write(items.Length);
            int nulls = 0;
            foreach (var item in items)
            {
                if (item is null)
                {
                    nulls++;
                    continue;
                }
                // Pending nulls go out before the string, otherwise the string would land at an
                // earlier index.
                FlushNulls(ref nulls);
                WriteStringValue(item);
            }
            // Covers nulls at the end, which is where a list's unused capacity shows up.
            FlushNulls(ref nulls);
        }

        /// <summary>
        /// Picks the shortest form for a run: 1 null takes one byte, 2 to 255 take two, and 256 or
        /// more take five. The count is reset through the ref so the caller starts a new run.
        /// </summary>
        private void FlushNulls(ref int count)
        {
            if (count == 0) return;
            if (count == 1)
            {
                writer.Write(RecordObjectNull);
            }
            else if (count < 256)
            {
                writer.Write(RecordObjectNullMultiple256);
                writer.Write((byte)count);
            }
            else
            {
                writer.Write(RecordObjectNullMultiple);
                writer.Write(count);
            }
            count = 0;
        }

        /// <summary>
        /// The first sight of a string instance writes its text with its id; later ones write a
        /// reference to that id. The look-up must happen once per occurrence, since it may advance
        /// the counter.
        /// </summary>
        private void WriteStringValue(string value)
        {
            int id = ReferenceId(value, out bool isNew);
            if (isNew)
            {
                writer.Write(RecordBinaryObjectString);
                writer.Write(id);
                writer.Write(value);
            }
            else
            {
                writer.Write(RecordMemberReference);
                writer.Write(id);
            }
        }

        /// <summary>
        /// The elements follow the header raw, with no record or id of their own, so the length and
        /// code written here are all a reader has to split them by.
        /// </summary>
        private void WritePrimitiveArray(Array items, byte code, int id)
        {
            writer.Write(RecordArraySinglePrimitive);
            writer.Write(id);
            writer.Write(items.Length);
            writer.Write(code);
            switch (items)
            {
                // An sbyte array matches this case too, because the runtime treats the two array
                // types as compatible; its bytes are written unchanged.
                case byte[] bytes:
                    writer.Write(bytes);
                    break;
                case char[] chars:
                    // Encodes the array as one piece, so a surrogate pair in neighbouring elements
                    // becomes one four-byte sequence. The length written above counts chars, not
                    // these bytes.
                    writer.Write(Encoding.UTF8.GetBytes(chars));
                    break;
                case decimal[] decimals:
                    // Each decimal is length-prefixed text; the invariant culture keeps the
                    // decimal separator the same on each machine.
                    foreach (var d in decimals) writer.Write(d.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    WriteInChunks(items);
                    break;
            }
        }

        private void WriteInChunks(Array items)
        {
            // BlockCopy takes the elements in the host's byte order, while the layout stores them
            // little-endian.
            if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("Little-endian hosts only.");
            // An empty array gives an element size of 0; the two Max calls prevent division by
            // zero and the loop then does not run.
            int elementSize = Buffer.ByteLength(items) / Math.Max(1, items.Length);
            int perChunk = ChunkSize / Math.Max(1, elementSize);
            // Most arrays written are small (a stored list of a few numbers): no 4 KB buffer for those.
            var buffer = new byte[Math.Min(ChunkSize, Buffer.ByteLength(items))];
            // For 1000 doubles a chunk holds 4096 / 8 = 512 elements, so the writes are 4096 bytes
            // and then 488 * 8 = 3904.
            for (int offset = 0; offset < items.Length; offset += perChunk)
            {
                int count = Math.Min(perChunk, items.Length - offset) * elementSize;
                Buffer.BlockCopy(items, offset * elementSize, buffer, 0, count);
                writer.Write(buffer, 0, count);
            }
        }

        public void WriteDictionary(object dictionary, Type type)
        {
            var args = type.GetGenericArguments();
            Type keyType = args[0], valueType = args[1];
            var comparer = type.GetProperty("Comparer")!.GetValue(dictionary)!;
            int version = (int)type.GetField("_version", PrivateField)!.GetValue(dictionary)!;
            var buckets = (Array?)type.GetField("_buckets", PrivateField)!.GetValue(dictionary);
            // The default comparer is written under this name, for string keys too, where the dictionary
            // really holds an internal non-randomised comparer.
            var comparerName = GenericName("System.Collections.Generic.GenericEqualityComparer`1", keyType);
            var pairType = typeof(KeyValuePair<,>).MakeGenericType(keyType, valueType);
            // The buckets are null until the dictionary first allocates storage. One that was
            // filled and then cleared keeps its buckets, so it is written with a pairs array of
            // length 0 rather than without the member.
            bool hasPairs = buckets is not null;

            int rootId = ReferenceId(dictionary, out _);
            writer.Write(RecordSystemClassWithMembersAndTypes);
            writer.Write(rootId);
            writer.Write(TypeName(type));
            writer.Write(hasPairs ? 4 : 3);
            writer.Write("Version");
            writer.Write("Comparer");
            writer.Write("HashSize");
            // This condition recurs for the count, name, kind, type name and value of the fourth
            // member, and they must agree. NrbfReader treats the missing member as an empty
            // dictionary.
            if (hasPairs) writer.Write("KeyValuePairs");
            writer.Write(BinaryTypePrimitive);
            writer.Write(BinaryTypeSystemClass);
            writer.Write(BinaryTypePrimitive);
            if (hasPairs) writer.Write(BinaryTypeSystemClass);
            writer.Write(PrimitiveCode(typeof(int)));
            writer.Write(comparerName);
            writer.Write(PrimitiveCode(typeof(int)));
            if (hasPairs) writer.Write(TypeName(pairType.MakeArrayType()));

            writer.Write(version);
            // The ids follow the order of the references: root 1, comparer 2, then pairs 3 when
            // present.
            int comparerId = ReferenceId(comparer, out _);
            writer.Write(RecordMemberReference);
            writer.Write(comparerId);
            writer.Write(buckets?.Length ?? 0);
            int pairsId = 0;
            if (hasPairs)
            {
                // The formatter writes a fresh copy of the pairs, a new object with an id of its own.
                pairsId = ReferenceId(new object(), out _);
                writer.Write(RecordMemberReference);
                writer.Write(pairsId);
            }

            // The objects referred to above come after the root is complete, in id order. The
            // comparer is a class with no members, so its record ends with a count of 0.
            writer.Write(RecordSystemClassWithMembersAndTypes);
            writer.Write(comparerId);
            writer.Write(comparerName);
            writer.Write(0);

            if (!hasPairs) return;
            var pairs = (System.Collections.IDictionary)dictionary;
            writer.Write(RecordBinaryArray);
            writer.Write(pairsId);
            writer.Write((byte)0); // single-dimensional
            writer.Write(1); // rank
            writer.Write(pairs.Count);
            writer.Write(BinaryTypeSystemClass);
            writer.Write(TypeName(pairType));

            // Zero can mark "no pair yet" because value type ids are negative. The first pair
            // carries the full class description and later ones name its id to reuse it. In a
            // dictionary of distinct string keys and int values, the first pair is -4 with key 5,
            // and the second is -6 with key 7.
            int firstPairId = 0;
            foreach (System.Collections.DictionaryEntry pair in pairs)
            {
                int pairId = ValueTypeId();
                if (firstPairId == 0)
                {
                    firstPairId = pairId;
                    writer.Write(RecordSystemClassWithMembersAndTypes);
                    writer.Write(pairId);
                    writer.Write(TypeName(pairType));
                    writer.Write(2);
                    writer.Write("key");
                    writer.Write("value");
                    // Both kinds come before both details, so these four calls cannot be grouped
                    // by member.
                    WriteMemberType(keyType);
                    WriteMemberType(valueType);
                    WriteMemberInfo(keyType);
                    WriteMemberInfo(valueType);
                }
                else
                {
                    writer.Write(RecordClassWithId);
                    writer.Write(pairId);
                    writer.Write(firstPairId);
                }
                WriteMemberValue(pair.Key);
                WriteMemberValue(pair.Value);
            }
        }

        private void WriteMemberType(Type type) =>
            writer.Write(type == typeof(string) ? BinaryTypeString : BinaryTypePrimitive);

        private void WriteMemberInfo(Type type)
        {
            // A string member has no extra detail, and writing a code for it would misalign what
            // follows.
            if (type != typeof(string)) writer.Write(PrimitiveCode(type));
        }

        /// <summary>
        /// Primitives go out bare because the pair's class description already gives their type;
        /// strings and nulls need a record. The pattern variable's type selects the BinaryWriter
        /// overload and so the width. The cases cover the types PrimitiveCode accepts, plus string
        /// and null, which here can come only from a string value.
        /// </summary>
        private void WriteMemberValue(object? value)
        {
            switch (value)
            {
                case null: writer.Write(RecordObjectNull); break;
                case string s: WriteStringValue(s); break;
                case bool v: writer.Write(v); break;
                case byte v: writer.Write(v); break;
                // Throws for a lone surrogate, as the formatter does.
                case char v: writer.Write(v); break;
                case decimal v: writer.Write(v.ToString(CultureInfo.InvariantCulture)); break;
                case double v: writer.Write(v); break;
                case short v: writer.Write(v); break;
                case int v: writer.Write(v); break;
                case long v: writer.Write(v); break;
                case sbyte v: writer.Write(v); break;
                case float v: writer.Write(v); break;
                case ushort v: writer.Write(v); break;
                case uint v: writer.Write(v); break;
                case ulong v: writer.Write(v); break;
                default: throw new NotSupportedException($"Cannot store a {value.GetType()} value.");
            }
        }
    }
}
