using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using VelkFramework;

namespace Framework.Tests;

/// <summary>
/// A headless game with fresh progress, empty stand-ins for the four scenes (to see where a switch goes)
/// and small UI builders for the result-flow fixtures.
/// </summary>
internal sealed class FlowHost : IDisposable
{
    public static readonly string[] SceneNames = { "GameMain", "ProgressResult", "StarRoulette", "ItemCollection" };

    public HeadlessHost Host { get; }

    public FlowHost(int seed = 1, float frameTime = 1f / 60f, IPrefsBackend? prefs = null)
    {
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        Host = new HeadlessHost(seed, frameTime);
        if (prefs != null) PrefsStore.Backend = prefs;
        GlobalDataScript.Reload();
        AnalyticsControllerScript.ClearRecentEvents();
        foreach (var name in SceneNames) Host.RegisterScene(name, () => { });
    }

    public Scene Scene => Host.Scene;
    public string SceneName => Host.Scene.Name;
    public float Now => (float)Host.Engine.SceneTime;

    /// <summary>Loads a scene built by the test; nothing has started until the first frame runs.</summary>
    public void Load(Action build, string name = "Test")
    {
        Host.RegisterScene(name, build);
        Host.LoadScene(name);
    }

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Presses and releases on a UI element's centre through the UI event system (two frames).</summary>
    public void Tap(GameObject element)
    {
        var p = element.Transform.Position;
        Host.TapScreen(new Vector2(p.X, p.Y));
    }

    public int CountNamed(string name) => Scene.AllObjects.Count(o => o.Name == name && GameObject.IsAlive(o) && o.Scene != null);

    public void Dispose()
    {
        GlobalDataScript.ItemObjList.Clear();
        Log.Sink = new ConsoleLogSink();
    }

    // ---- fixtures ----

    public static Transform Canvas() => Ui.Canvas("Canvas").Transform;

    /// <summary>A hit-testable element with an event-trigger list, centre-anchored at pos.</summary>
    public static GameObject Button(Transform parent, string name, Vector2 pos, Vector2? size = null)
    {
        var img = Ui.Panel(parent, name, Ui.Center, pos, size ?? new Vector2(200, 100), Color.White);
        img.GameObject.AddComponent<EventTrigger>();
        return img.GameObject;
    }

    public static EventTrigger Trigger(GameObject o) => o.GetComponent<EventTrigger>()!;

    /// <summary>The coin counter: a text with <see cref="UICoinScript"/> at the top left, the goal of coin flights.</summary>
    public static (UICoinScript Counter, RectTransform Goal) CoinCounter(Transform canvas)
    {
        var txt = Ui.Label(canvas, "TxtCoin", "", 40, Color.White, TextAnchor.MiddleLeft, Ui.TopLeft, new Vector2(150, -80), new Vector2(200, 80));
        return (txt.GameObject.AddComponent<UICoinScript>(), txt.RectTransform);
    }

    public const string CoinPrefabPath = "Tests/ImgCoin";
    public static readonly AudioClip EndClip = new("end", new short[2205]);

    /// <summary>A coin animation on a centre-anchored element, with a coin template that carries an audio source.</summary>
    public static CoinGetAnimScript CoinAnim(GameObject host, UICoinScript counter, RectTransform goal)
    {
        Resources.Local.RegisterPrefab(CoinPrefabPath, () =>
        {
            var o = new GameObject("ImgCoin", ui: true);
            o.RectTransform!.Place(Ui.Center, Vector2.Zero, new Vector2(60, 60));
            o.AddComponent<Image>().RaycastTarget = false;
            o.AddComponent<AudioSource>();
            return o;
        });
        var anim = host.AddComponent<CoinGetAnimScript>();
        anim.ImgCoinPrefab = Resources.Load<Prefab>(CoinPrefabPath);
        anim.GoalObj = goal;
        anim.CoinScript = counter;
        anim.audioEnd = EndClip;
        return anim;
    }

    /// <summary>Items "ItemObj1".. with icon sprites registered under their icon paths.</summary>
    public static void Items(int count, params int[] owned)
    {
        var icons = Enumerable.Range(1, count).Select(i => $"Tests/Icon{i}").ToArray();
        foreach (var path in icons) Resources.Local.Register(path, () => Sprite.Solid(Color.White, path));
        GlobalDataScript.InitItems(icons, icons.Select(i => i + "Prefab").ToArray());
        // InitItems owns the first item; tests say which are owned.
        for (int i = 0; i < count; i++)
            if (!owned.Contains(i + 1)) GlobalDataScript.ItemObjList[i].DebugInitGetFlg();
        foreach (var n in owned) GlobalDataScript.ItemObjList[n - 1].OpenItem();
    }
}
