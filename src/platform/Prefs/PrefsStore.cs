namespace Platform;

/// <summary>A typed key-value store. Implementations decide where the values live.</summary>
public interface IPrefsBackend
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>True when a value changed since the last write to durable storage.</summary>
    bool IsDirty { get; }

    /// <summary>Writes at once (the game's explicit save).</summary>
    void Save();

    /// <summary>Writes only when something changed; the engine calls this at the end of a frame.</summary>
    void FlushIfDirty();
}

/// <summary>
/// The settings store the game talks to. A value read with the wrong type gives the default,
/// as an absent key does.
/// </summary>
public static class PrefsStore
{
    /// <summary>The current engine's store.</summary>
    public static IPrefsBackend Backend
    {
        get => EngineState.Current.Prefs;
        set => EngineState.Current.Prefs = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Backend.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Backend.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Backend.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Backend.SetInt(key, value);
    public static void SetFloat(string key, float value) => Backend.SetFloat(key, value);
    public static void SetString(string key, string value) => Backend.SetString(key, value);
    public static bool HasKey(string key) => Backend.HasKey(key);
    public static void DeleteKey(string key) => Backend.DeleteKey(key);
    public static void DeleteAll() => Backend.DeleteAll();
    public static void Save() => Backend.Save();
}
