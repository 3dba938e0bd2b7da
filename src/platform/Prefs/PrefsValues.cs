namespace Platform;

/// <summary>One stored value with its type; shared by the in-memory and the file store.</summary>
public readonly record struct PrefsValue(PrefsType Type, int Int, float Float, string? String)
{
    public static PrefsValue Of(int v) => new(PrefsType.Int, v, 0, null);
    public static PrefsValue Of(float v) => new(PrefsType.Float, 0, v, null);
    public static PrefsValue Of(string v) => new(PrefsType.String, 0, 0, v);
}

public enum PrefsType : byte { Int = 1, Float = 2, String = 3 }

/// <summary>The typed dictionary behind every store.</summary>
public class MemoryPrefs : IPrefsBackend
{
    protected readonly Dictionary<string, PrefsValue> Values;

    public MemoryPrefs() => Values = new(StringComparer.Ordinal);

    /// <summary>A store with room for this many keys from the start (a copy of another store, say).</summary>
    public MemoryPrefs(int capacity) => Values = new(capacity, StringComparer.Ordinal);

    public bool IsDirty { get; protected set; }

    /// <summary>How often a write reached durable storage (for the in-memory store: how often it was asked to).</summary>
    public int SaveCount { get; protected set; }

    public IReadOnlyDictionary<string, PrefsValue> Snapshot => Values;

    public int GetInt(string key, int defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Type == PrefsType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Type == PrefsType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        Values.TryGetValue(key, out var v) && v.Type == PrefsType.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Put(key, PrefsValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefsValue.Of(value));
    public void SetString(string key, string value) => Put(key, PrefsValue.Of(value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        IsDirty = true;
    }

    private void Put(string key, PrefsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && SameBits(old, value)) return;
        Values[key] = value;
        IsDirty = true;
    }

    // Record equality treats 0 and -0 (and NaNs) as equal; a store keeps exact bits.
    private static bool SameBits(PrefsValue a, PrefsValue b) =>
        a.Type == b.Type && a.Int == b.Int && BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float)
        && string.Equals(a.String, b.String, StringComparison.Ordinal);

    public virtual void Save()
    {
        SaveCount++;
        IsDirty = false;
    }

    public void FlushIfDirty()
    {
        if (IsDirty) Save();
    }
}
