/*
 * Builds the collection scene that the debug and gacha tests run in, and gives them its widgets
 * and components. The constructor resets the static game data and registers the texts, sprites,
 * cell prefab and scene builder; a test then makes its catalogue, sets coins or flags, and calls
 * Load. Each load of the scene runs Build again, which replaces the component and widget
 * properties, so references taken earlier belong to the old scene. Resources and the catalogue are
 * static and outlive a test, which is why Dispose has to undo them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using VelkFramework;

namespace Framework.Tests;

/// <summary>
/// A bare collection scene: the five components with every reference set, plain widgets, one-colour icons
/// registered per item. Progress starts fresh in an in-memory store.
/// </summary>
internal sealed class CollectionFixture : IDisposable
{
    /// <summary>
    /// A prefix rather than a full path: Catalogue adds the item number, and Dispose finds the
    /// icons by it.
    /// </summary>
    public const string ICON_PATH = "Test/Collection/Icon";
    public const string SCENE_ICON_PATH = "Test/Collection/SceneIcon";
    private const string CELL_PATH = "Test/Collection/Cell";
    private const string CSV_PATH = "Framework/CSV/Language";

    public HeadlessHost Host { get; }
    public MemoryPrefs Prefs => Host.Prefs;
    public AudioClip Tick { get; } = new("tick", new short[220]);
    public AudioClip Win { get; } = new("win", new short[2205]);

    /// <summary>Whether the gacha component gets its price text; without one it shows no price and charges nothing.</summary>
    public bool WithPriceText { get; set; } = true;

    /// <summary>
    /// Null until the first Load, in spite of the type, and replaced by each later build.
    /// </summary>
    public ItemCollectionControlScript Control { get; private set; } = null!;
    public ItemCollectionScrollViewScript Grid { get; private set; } = null!;
    public ItemGachaScript Gacha { get; private set; } = null!;
    public CollectionDebugScript Debug { get; private set; } = null!;
    public GameObject ImgGacha { get; private set; } = null!;
    public GameObject ImgGachaRe { get; private set; } = null!;
    public GameObject ImgDebug { get; private set; } = null!;
    public GameObject PnlDebugBG { get; private set; } = null!;
    public Text Price { get; private set; } = null!;
    public Text LanguageLabel { get; private set; } = null!;
    /// <summary>
    /// Goes up by one per build, so a test can tell a real reload from a scene that stayed.
    /// </summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Tests pass different seeds to get draws of different length.
    /// </summary>
    public CollectionFixture(int seed = 1)
    {
        // The first-use loads must not land in the test's store or log.
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(LanguageScript).TypeHandle);
        Host = new HeadlessHost(seed);
        // Two rows of Japanese and English text, registered before the Reload that reads them. Row
        // 0 is what GetStr(0) returns.
        Resources.Local.RegisterText(CSV_PATH, "ガチャ,Draw\nコンプリート,Complete");
        LanguageScript.Reload();
        // Static values left by an earlier test are replaced by those of the new host's empty
        // store.
        GlobalDataScript.Reload();
        Resources.Local.Register(SCENE_ICON_PATH, () => new Sprite(4, 4, "scene"));
        Resources.Local.RegisterPrefab(CELL_PATH, BuildCell);
        Host.RegisterScene(GlobalDataScript.SCENE_ITEM_COLLECTION, Build);
        // Drops what the setup logged, so that tests can expect an empty error list.
        Host.LogSink.Clear();
    }

    /// <summary>Makes n items; the owned ones (1-based numbers) are stored before the catalogue reads them.</summary>
    public void Catalogue(int n, params int[] owned)
    {
        foreach (int i in owned) Prefs.SetInt("ItemObj" + i, 1);
        var icons = new string[n];
        var prefabs = new string[n];
        // Items are numbered from 1, the arrays from 0. The path and name are declared inside the
        // loop so that each sprite factory keeps its own; a shared variable would give all icons
        // the last name.
        for (int i = 0; i < n; i++)
        {
            string path = ICON_PATH + (i + 1);
            string name = "icon" + (i + 1);
            Resources.Local.Register(path, () => new Sprite(4, 4, name));
            icons[i] = path;
            prefabs[i] = "Test/Collection/Model" + (i + 1);
        }
        GlobalDataScript.InitItems(icons, prefabs);
    }

    /// <summary>
    /// Set up the catalogue, the static data and WithPriceText before this, as the build and the
    /// components' start read them. The one frame lets the components start before a test looks at
    /// them.
    /// </summary>
    public void Load()
    {
        Host.LoadScene(GlobalDataScript.SCENE_ITEM_COLLECTION);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Takes the 1-based item number, as in the key "ItemObj3", and needs a loaded scene.
    /// </summary>
    public ItemControlScript Cell(int number) => Grid.ItemList[number - 1].GetComponent<ItemControlScript>()!;

    /// <summary>
    /// Tests compare the result with Assert.Same, so loading a path again has to return the same
    /// sprite.
    /// </summary>
    public static Sprite? Icon(int number) => Resources.Load<Sprite>(ICON_PATH + number);

    public string? ShownInGacha => Gacha.ImgGachaItemSelect!.Sprite?.Name;

    public string? ShownLarge => Grid.ImgSelectItem!.Sprite?.Name;

    /// <summary>
    /// Cuts the prefix off the key and parses the rest: "ItemObj12" gives 12. A key without a
    /// number makes it throw.
    /// </summary>
    public int SelectedNumber => int.Parse(GlobalDataScript.SelectItemKeyName["ItemObj".Length..]);

    /// <summary>Runs frames until the draw is over; the seconds it took from now.</summary>
    public double RunDraw()
    {
        double start = Host.Engine.SceneTime;
        // 600 frames are ten seconds at 60 frames a second, well over the longest draw, so a draw
        // that hangs fails here.
        Assert.True(Host.RunUntil(() => Gacha.AnimMode == ItemGachaScript.ANIME_IDLE, 60 * 10), "the draw never ended");
        return Host.Engine.SceneTime - start;
    }

    private void Build()
    {
        Builds++;
        var canvas = Ui.Canvas().Transform;
        var content = Ui.Element("Content", canvas, Ui.Top, Vector2.Zero, new Vector2(1000, 0));
        // Shows the scene's own sprite at first, so a change to an item's icon can be told apart.
        var large = Ui.Image(canvas, "ImgSelectItem", Resources.Load<Sprite>(SCENE_ICON_PATH), Ui.Center, Vector2.Zero, new Vector2(400, 400));

        Grid = new GameObject("ScrollView").AddComponent<ItemCollectionScrollViewScript>();
        Grid.RContent = content.RectTransform;
        Grid.ImgItemFramePrefab = Resources.Load<Prefab>(CELL_PATH);
        Grid.ImgSelectItem = large;

        var gachaParent = Ui.Element("GachaParent", canvas, Ui.Bottom, new Vector2(0, 300), new Vector2(800, 300));
        // Both gacha buttons share one position and get no click handler; the tests call the
        // gacha's pointer methods themselves.
        ImgGacha = Ui.Button(gachaParent.Transform, "ImgGacha", "Draw", Ui.Center, new Vector2(200, 0), new Vector2(300, 120), Color.White).Image.GameObject;
        ImgGachaRe = Ui.Button(gachaParent.Transform, "ImgGachaRe", "Free", Ui.Center, new Vector2(200, 0), new Vector2(300, 120), Color.White).Image.GameObject;
        Price = Ui.Label(gachaParent.Transform, "TxtGachaPrice", "", 40, Color.Black, TextAnchor.MiddleCenter, Ui.Center, Vector2.Zero, new Vector2(200, 60));
        var drawn = Ui.Image(gachaParent.Transform, "ImgGachaItemSelect", null, Ui.Center, new Vector2(-200, 0), new Vector2(200, 200));
        var filter = Ui.Panel(canvas, "PnlFilter", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), new Color(0, 0, 0, 0.5f)).GameObject;
        var ray = Ui.Element("EffectRay", canvas, Ui.Center, Vector2.Zero, new Vector2(600, 600));

        var gachaObj = new GameObject("Gacha");
        // The gacha plays its sounds through this source, and the tests count its plays to see
        // pictures change.
        gachaObj.AddComponent<AudioSource>();
        Gacha = gachaObj.AddComponent<ItemGachaScript>();
        Gacha.GachaParent = gachaParent;
        Gacha.EffectRay = ray;
        Gacha.PnlFilter = filter;
        Gacha.TxtGachaPrice = WithPriceText ? Price : null;
        Gacha.ImgGachaItemSelect = drawn;
        Gacha.AcpGachaSelect = Tick;
        Gacha.AcpGachaGet = Win;

        ImgDebug = Ui.Button(canvas, "ImgDebug", "Debug", Ui.TopRight, new Vector2(-100, -100), new Vector2(150, 100), Color.White).Image.GameObject;
        PnlDebugBG = Ui.Panel(canvas, "PnlDebugBG", Ui.Center, Vector2.Zero, new Vector2(1080, 1920), Color.Black).GameObject;
        var pnl = PnlDebugBG.Transform;
        Debug = new GameObject("Debug").AddComponent<CollectionDebugScript>();
        Debug.Pnl = PnlDebugBG;
        Debug.IptCoin = Field(pnl, "IptCoin");
        Debug.IptStar = Field(pnl, "IptStar");
        Debug.IptLevel = Field(pnl, "IptLevel");
        Debug.IptProgress = Field(pnl, "IptProgress");
        Debug.IptTutorial = Field(pnl, "IptTutorial");
        var lang = Ui.Button(pnl, "BtnLanguage", "", Ui.Center, Vector2.Zero, new Vector2(200, 100), Color.White);
        Debug.BtnLanguage = lang.Image.GameObject;
        LanguageLabel = lang.Caption;
        Debug.txtVer = Ui.Label(pnl, "txtVer", "", 30, Color.White, TextAnchor.MiddleCenter, Ui.Bottom, new Vector2(0, 50), new Vector2(400, 50));
        Debug.TglAdSkip = Ui.Toggle(pnl, "TglAdSkip", "Ad skip", Ui.Center, new Vector2(0, -200), new Vector2(400, 80));
        Debug.TglVideoRecording = Ui.Toggle(pnl, "TglVideoRecording", "Video", Ui.Center, new Vector2(0, -300), new Vector2(400, 80));
        // The listener holds this build's script in a local. Through the property, a toggle of an
        // old scene would call the script of the newer one.
        var debug = Debug;
        // Without this listener, setting IsOn in a test would not reach the recording flag.
        Debug.TglVideoRecording.OnValueChanged.AddListener(_ => debug.OnClickTglVideoRecordingChange());

        Control = new GameObject("Control").AddComponent<ItemCollectionControlScript>();
        Control.ImgGachaRe = ImgGachaRe;
        Control.ImgGacha = ImgGacha;
        Control.ImgDebug = ImgDebug;
        Control.PnlDebugBG = PnlDebugBG;
    }

    private static InputField Field(Transform parent, string name) =>
        Ui.InputField(parent, name, "", Ui.Center, Vector2.Zero, new Vector2(300, 80));

    /// <summary>
    /// Factory behind the cell prefab, building one grid cell without a parent. The marker and the
    /// icon are children of the frame, and the release of a press goes to the cell's own script.
    /// </summary>
    private static GameObject BuildCell()
    {
        var frame = Ui.Element("ImgItemFrame", null, Ui.Center, Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
        var select = Ui.Panel(frame.Transform, "ImgSelect", Ui.Center, Vector2.Zero, new Vector2(200, 200), Color.Black).GameObject;
        var icon = Ui.Image(frame.Transform, "ImgItem", null, Ui.Center, Vector2.Zero, new Vector2(160, 160));
        frame.GameObject.AddComponent<AudioSource>().Clip = new AudioClip("select", new short[220]);
        var cell = frame.GameObject.AddComponent<ItemControlScript>();
        cell.ImgSelect = select;
        cell.ImgItem = icon;
        frame.GameObject.AddComponent<EventTrigger>().AddPointerUp(cell.PointerUpSelectItem);
        return frame.GameObject;
    }

    public void Dispose()
    {
        Resources.Local.Unregister(CSV_PATH);
        Resources.Local.Unregister(CELL_PATH);
        Resources.Local.Unregister(SCENE_ICON_PATH);
        // The scene icon's path does not begin with the icon prefix, so it needs its own line
        // above. The model paths are not registered by the fixture and need no removal.
        foreach (var p in Resources.Paths.Where(p => p.StartsWith(ICON_PATH, StringComparison.Ordinal))) Resources.Local.Unregister(p);
        // Empties the static catalogue, so a test that makes none starts without items.
        GlobalDataScript.InitItems([], []);
    }
}
