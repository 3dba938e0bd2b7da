using System.Numerics;
using System.Runtime.CompilerServices;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

/// <summary>
/// A headless engine with the real result scenes, the texts and the pickups registered, fresh progress,
/// and empty stand-ins for the scenes a test does not build (to see where a switch goes).
/// </summary>
internal sealed class ResultSceneHost : IDisposable
{
    public HeadlessHost Host { get; }

    /// <param name="realGame">Registers the real game scene, which carries the HUD and places the pickups.</param>
    public ResultSceneHost(int seed = 1, bool realGame = false)
    {
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        Host = new HeadlessHost(seed);
        foreach (var name in new[] { "GameMain", "ItemCollection" }) Host.RegisterScene(name, () => { });
        if (realGame) GameContent.Register(Host.Engine);
        LanguageResource.Register();
        GlobalDataScript.Reload();
        LanguageScript.Reload();
        AnalyticsControllerScript.ClearRecentEvents();
        ResultScenes.Register(Host.Engine);
        Pickups.Register();
        GlobalDataScript.GameSceneName = "GameMain";
    }

    public string SceneName => Host.Scene.Name;

    public void Load(string scene)
    {
        Host.LoadScene(scene);
        Host.RunFrames(1);
    }

    public void LoadBuilt(Action build)
    {
        Host.RegisterScene("Hud", build);
        Load("Hud");
    }

    public GameObject Find(string name) =>
        Host.Scene.AllObjects.FirstOrDefault(o => o.Name == name && GameObject.IsAlive(o) && o.Scene != null)
        ?? throw new InvalidOperationException($"No object named {name}.");

    public T Component<T>() where T : Component =>
        Host.Scene.AllObjects.Where(o => GameObject.IsAlive(o) && o.Scene != null).Select(o => o.GetComponent<T>()).First(c => c != null)!;

    /// <summary>Presses and releases on a UI element's centre through the UI event system.</summary>
    public void Tap(GameObject element)
    {
        Assert.True(element.ActiveInHierarchy, $"{element.Name} is not shown");
        var p = element.Transform.Position;
        Host.TapScreen(new Vector2(p.X, p.Y));
    }

    public void Tap(string name) => Tap(Find(name));

    public bool RunUntil(Func<bool> condition, double seconds = 10) => Host.RunUntil(condition, (int)(seconds * 60));

    /// <summary>Items with icon sprites registered under their paths; the first ones owned as asked.</summary>
    public static void Items(int count, int owned)
    {
        var icons = Enumerable.Range(1, count).Select(i => $"Tests/SkinIcon{i}").ToArray();
        foreach (var path in icons) Resources.Local.Register(path, () => Sprite.Solid(Color.White, path));
        GlobalDataScript.InitItems(icons, icons.Select(i => i + "Prefab").ToArray());
        for (int i = 0; i < count; i++)
            if (i >= owned) GlobalDataScript.ItemObjList[i].DebugInitGetFlg();
            else GlobalDataScript.ItemObjList[i].OpenItem();
    }

    public void Dispose()
    {
        GlobalDataScript.ItemObjList.Clear();
        Log.Sink = new ConsoleLogSink();
    }
}
