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
        if (EngineState.Current.LocalResources is { } local && local.TryLoad(path, out value)) return value as T;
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

    /// <summary>
    /// Resources of the current engine only, in front of the shared ones: a test replaces or hides one
    /// without disturbing tests that run beside it. A new engine starts without any.
    /// </summary>
    public static class Local
    {
        private static LocalResources Here => EngineState.Current.LocalResources ??= new LocalResources();

        public static void Register(string path, Func<object> factory) => Here.Register(path, factory);
        public static void RegisterPrefab(string path, Func<GameObject> build) => Register(path, () => new Prefab(path, build));
        public static void RegisterText(string path, string text) => Register(path, () => new TextAsset(text));
        public static void Unregister(string path) => Here.Unregister(path);
    }

    public static IEnumerable<string> Paths
    {
        get { lock (Factories) return Factories.Keys.ToArray(); }
    }
}

/// <summary>One engine's own resources (see <see cref="Resources.Local"/>); a path registered as missing hides the shared one.</summary>
internal sealed class LocalResources
{
    private readonly Dictionary<string, Func<object>?> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);

    public void Register(string path, Func<object> factory)
    {
        _factories[path] = factory;
        _cache.Remove(path);
    }

    public void Unregister(string path)
    {
        // Hidden rather than dropped, so a shared resource of that path does not show through either.
        _factories[path] = null;
        _cache.Remove(path);
    }

    public bool TryLoad(string path, out object? value)
    {
        value = null;
        if (!_factories.TryGetValue(path, out var f)) return false;
        if (f == null) return true;
        if (!_cache.TryGetValue(path, out value)) _cache[path] = value = f();
        return true;
    }
}
