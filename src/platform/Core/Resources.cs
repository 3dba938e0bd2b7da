namespace Platform;

/// <summary>An object template: a builder that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;

    public string Path { get; }

    public Prefab(string path, Func<GameObject> build)
    {
        Path = path;
        _build = build;
    }

    internal GameObject Build() => _build();

    public override string ToString() => $"Prefab({Path})";
}

/// <summary>A text resource such as a table shipped with the game.</summary>
public sealed class TextAsset
{
    public string Text { get; }
    public TextAsset(string text) => Text = text;
    public override string ToString() => Text;
}

/// <summary>
/// Resources by path: templates, text, sprites, materials, clips. Content registers factories at
/// start-up; a load creates the value once and caches it. A missing path, or a value of another
/// type, loads as null.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, object> Cache = new(StringComparer.Ordinal);

    public static void Register(string path, Func<object> factory)
    {
        lock (Factories)
        {
            Factories[path] = factory;
            Cache.Remove(path);
        }
    }

    public static void RegisterPrefab(string path, Func<GameObject> build) => Register(path, () => new Prefab(path, build));

    public static void RegisterText(string path, string text) => Register(path, () => new TextAsset(text));

    public static void Unregister(string path)
    {
        lock (Factories)
        {
            Factories.Remove(path);
            Cache.Remove(path);
        }
    }

    public static bool Exists(string path)
    {
        lock (Factories) return Factories.ContainsKey(path);
    }

    public static T? Load<T>(string path) where T : class
    {
        object? value;
        lock (Factories)
        {
            if (!Cache.TryGetValue(path, out value))
            {
                if (!Factories.TryGetValue(path, out var f)) return null;
                value = f();
                Cache[path] = value;
            }
        }
        return value as T;
    }

    public static object? Load(string path) => Load<object>(path);

    public static IEnumerable<string> Paths
    {
        get { lock (Factories) return Factories.Keys.ToArray(); }
    }
}
