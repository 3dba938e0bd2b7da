/*
 * Wraps a MemoryPrefs and logs each set call and explicit save before passing it on, so tests can
 * check the order of writes. Reads, deletes and dirty flushes go straight through and leave no
 * entry in Calls.
 */
using Platform;

namespace Framework.Tests;

/// <summary>An in-memory store that also keeps every write and save in call order.</summary>
internal sealed class RecordingPrefs : IPrefsBackend
{
    public MemoryPrefs Inner { get; } = new();

    /// <summary>"key=value" for each set call, "Save" for each explicit save.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// The key is what stands before the first '=', so keys must not contain that sign. Repeated
    /// writes give repeated keys, in call order.
    /// </summary>
    public IEnumerable<string> WrittenKeys => Calls.Where(c => c != "Save").Select(c => c[..c.IndexOf('=')]);

    public int GetInt(string key, int defaultValue) => Inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => Inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => Inner.GetString(key, defaultValue);

    public void SetInt(string key, int value)
    {
        Calls.Add($"{key}={value}");
        Inner.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        Calls.Add($"{key}={value}");
        Inner.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        Calls.Add($"{key}={value}");
        Inner.SetString(key, value);
    }

    public bool HasKey(string key) => Inner.HasKey(key);
    public void DeleteKey(string key) => Inner.DeleteKey(key);
    public void DeleteAll() => Inner.DeleteAll();
    public bool IsDirty => Inner.IsDirty;

    public void Save()
    {
        Calls.Add("Save");
        Inner.Save();
    }

    /// <summary>
    /// Not logged here, so "Save" in Calls stands for direct calls to Save.
    /// </summary>
    public void FlushIfDirty() => Inner.FlushIfDirty();
}
