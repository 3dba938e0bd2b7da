using Platform;

/// <summary>
/// Keeps a whole list or dictionary under one key of <see cref="PrefsStore"/>, as Base64 text of its
/// MS-NRBF message. Nothing is caught: a bad stored value fails the load and leaves the store as it was.
/// None of these calls <see cref="PrefsStore.Save"/>; that is the caller's choice.
/// </summary>
public static class PrefsUtility
{
    public static void SaveList<T>(string key, List<T> value) => PrefsStore.SetString(key, Serialize(value));

    public static void SaveDict<TKey, TValue>(string key, Dictionary<TKey, TValue> value) where TKey : notnull =>
        PrefsStore.SetString(key, Serialize(value));

    /// <summary>The stored list, or a new empty one when the key was never written or holds no object.</summary>
    /// <exception cref="FormatException">The stored text is not Base64.</exception>
    /// <exception cref="InvalidCastException">The message holds another type.</exception>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The bytes are not a valid message of that type.</exception>
    /// <exception cref="EndOfStreamException">The message is cut short.</exception>
    public static List<T> LoadList<T>(string key) =>
        PrefsStore.HasKey(key) ? Deserialize<List<T>?>(PrefsStore.GetString(key)) ?? new List<T>() : new List<T>();

    /// <summary>The stored dictionary, or a new empty one when the key was never written or holds no object.</summary>
    /// <exception cref="FormatException">The stored text is not Base64.</exception>
    /// <exception cref="InvalidCastException">The message holds another type.</exception>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The bytes are not a valid message of that type.</exception>
    /// <exception cref="EndOfStreamException">The message is cut short.</exception>
    public static Dictionary<TKey, TValue> LoadDict<TKey, TValue>(string key) where TKey : notnull =>
        PrefsStore.HasKey(key) ? Deserialize<Dictionary<TKey, TValue>?>(PrefsStore.GetString(key)) ?? new() : new();

    /// <summary>Base64 of the whole serialiser buffer, the zero-filled tail after the message included.</summary>
    public static string Serialize<T>(T obj) => Convert.ToBase64String(NrbfWriter.Serialize(obj!));

    /// <summary>
    /// Reads one message from the start of the decoded bytes and ignores the rest; a message without a root
    /// object gives null.
    /// </summary>
    /// <exception cref="FormatException"><paramref name="str"/> is not Base64.</exception>
    /// <exception cref="InvalidCastException">The message holds another type than <typeparamref name="T"/>.</exception>
    /// <exception cref="System.Runtime.Serialization.SerializationException">The bytes are not a valid message of that type.</exception>
    /// <exception cref="EndOfStreamException">The message is cut short.</exception>
    public static T Deserialize<T>(string str) => NrbfReader.Deserialize<T>(Convert.FromBase64String(str))!;
}
