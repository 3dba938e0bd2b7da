using Platform;
using VelkFramework;

namespace Content;

public enum HatKind
{
    None,
    Cap,
    Beanie,
    StrawHat,
    Crown,
    ChefHat,
    BunnyEars,
    NinjaBand,
    AstronautHelmet,
    TopHat,
    PartyHat,
    VikingHelmet,
    Headphones,
    FlowerCrown,
    WizardHat,
    Bow,
}

public enum SkinPattern
{
    Plain,
    Overalls,
    Stripes,
    Dots,
    Buttons,
    Rainbow,
    Stars,
}

/// <summary>
/// One carrier skin: the body (shirt) colour, the accent colour of its hat and pattern, the hat and the
/// pattern. <see cref="Head"/> is the face colour, <see cref="Trim"/> a hat's second colour.
/// </summary>
public sealed record SkinSpec(string Name, string NameJp, Color Body, Color Accent, HatKind Hat, SkinPattern Pattern)
{
    public Color Head { get; init; } = Carrier.Skin;
    public Color Trim { get; init; } = Color.White;
    public float Gloss { get; init; } = 0.35f;
    public Color Emission { get; init; } = Color.Clear;

    /// <summary>The name in the language the texts are shown in.</summary>
    public string DisplayName => LanguageScript.LanguageNo == LanguageScript.SYSTEM_LANGUAGE_JP ? NameJp : Name;
}

/// <summary>
/// The item catalogue: one skin per item, item i + 1 wearing <see cref="All"/>[i]. <see cref="Register"/>
/// puts each item's icon and model template under the game scene's path prefixes and fills the catalogue;
/// the carriers of the game scene wear <see cref="Current"/>.
/// </summary>
public static class Skins
{
    /// <summary>The game scene's item icon prefix (the double slash is part of it).</summary>
    public const string ICON_PATH = "GameMain//Items/Item";
    public const string PREFAB_PATH = "GameMain/Graphics/Items/Item";

    private static Color Rgb(int r, int g, int b) => Color.FromRgb((byte)r, (byte)g, (byte)b);

    public static readonly SkinSpec[] All =
    [
        new("Red Cap", "あかいぼうし", Carrier.DefaultBody, Rgb(206, 44, 52), HatKind.Cap, SkinPattern.Plain),
        new("Blue Overalls", "あおいオーバーオール", Rgb(255, 206, 84), Rgb(58, 104, 196), HatKind.None, SkinPattern.Overalls)
            { Trim = Rgb(255, 214, 90) },
        new("Striped Shirt", "しましまシャツ", Rgb(246, 246, 242), Rgb(38, 62, 138), HatKind.Beanie, SkinPattern.Stripes)
            { Trim = Rgb(226, 60, 64) },
        new("Straw Hat", "むぎわらぼうし", Rgb(98, 182, 112), Rgb(238, 204, 122), HatKind.StrawHat, SkinPattern.Plain)
            { Trim = Rgb(214, 52, 58) },
        new("Crown", "おうかん", Rgb(128, 70, 182), Rgb(255, 198, 52), HatKind.Crown, SkinPattern.Plain)
            { Trim = Rgb(230, 40, 80), Gloss = 0.5f },
        new("Chef Hat", "コックぼうし", Rgb(250, 250, 248), Rgb(252, 252, 252), HatKind.ChefHat, SkinPattern.Buttons)
            { Trim = Rgb(220, 64, 60) },
        new("Bunny Ears", "うさみみ", Rgb(255, 172, 202), Rgb(255, 250, 252), HatKind.BunnyEars, SkinPattern.Plain)
            { Trim = Rgb(255, 150, 186) },
        new("Polka Dots", "みずたま", Rgb(58, 188, 196), Rgb(255, 255, 255), HatKind.Bow, SkinPattern.Dots)
            { Trim = Rgb(58, 188, 196) },
        new("Ninja", "にんじゃ", Rgb(52, 52, 74), Rgb(220, 40, 62), HatKind.NinjaBand, SkinPattern.Plain)
            { Head = Rgb(52, 52, 74), Trim = Carrier.Skin },
        new("Astronaut", "うちゅうひこうし", Rgb(238, 240, 246), Rgb(255, 138, 40), HatKind.AstronautHelmet, SkinPattern.Plain)
            { Trim = Rgb(30, 48, 96), Gloss = 0.5f },
        new("Golden", "ゴールデン", Rgb(255, 196, 48), Rgb(48, 40, 36), HatKind.TopHat, SkinPattern.Plain)
            { Head = Rgb(255, 210, 80), Trim = Rgb(255, 214, 70), Gloss = 0.95f, Emission = new Color(0.28f, 0.18f, 0.0f, 1f) },
        new("Rainbow", "にじいろ", Rgb(255, 255, 255), Rgb(255, 90, 120), HatKind.PartyHat, SkinPattern.Rainbow),
        new("Viking", "バイキング", Rgb(152, 100, 62), Rgb(186, 192, 204), HatKind.VikingHelmet, SkinPattern.Plain)
            { Trim = Rgb(250, 238, 206) },
        new("Wizard", "まほうつかい", Rgb(62, 72, 172), Rgb(62, 72, 172), HatKind.WizardHat, SkinPattern.Stars)
            { Trim = Rgb(255, 212, 64) },
        new("DJ Headphones", "ヘッドホン", Rgb(44, 44, 54), Rgb(80, 232, 150), HatKind.Headphones, SkinPattern.Stripes)
            { Trim = Rgb(30, 30, 36) },
        new("Flower Crown", "はなかんむり", Rgb(176, 222, 128), Rgb(255, 120, 172), HatKind.FlowerCrown, SkinPattern.Plain)
            { Trim = Rgb(255, 252, 246) },
    ];

    private static readonly object RegisterLock = new();
    // Made once: every trial's engine registers the catalogue again, and reads these paths only.
    private static readonly string[] IconPaths = Enumerable.Range(1, All.Length).Select(n => ICON_PATH + n).ToArray();
    private static readonly string[] PrefabPaths = Enumerable.Range(1, All.Length).Select(n => PREFAB_PATH + n).ToArray();
    private static bool _registered;

    /// <summary>
    /// Registers every item's icon and model template (the first call, for all engines) and fills the
    /// current engine's catalogue from its settings store, so it runs once the store is in place and
    /// before the first scene that reads the catalogue.
    /// </summary>
    public static void Register()
    {
        var icons = IconPaths;
        var prefabs = PrefabPaths;
        lock (RegisterLock)
        {
            if (!_registered)
            {
                for (int i = 0; i < All.Length; i++)
                {
                    int n = i;
                    Resources.Register(icons[i], () => SkinIcons.Icon(n));
                    Resources.RegisterPrefab(prefabs[i], () => ItemModels.Build(n));
                }
                _registered = true;
            }
        }
        GlobalDataScript.InitItems(icons, prefabs);
    }

    /// <summary>The selected item's skin while it is owned, else the first item's.</summary>
    public static SkinSpec Current() => All[CurrentIndex()];

    /// <summary>Index into <see cref="All"/> of <see cref="Current"/>.</summary>
    public static int CurrentIndex()
    {
        var item = GlobalDataScript.GetSelectItemObj();
        if (item == null || item.GetFlg != ItemObjScript.GET_FLG_TRUE) return 0;
        int i = GlobalDataScript.ItemObjList.IndexOf(item);
        return i >= 0 && i < All.Length ? i : 0;
    }

    /// <summary>
    /// Dresses a character built of named parts: the MeshRenderers named "Body" and "Head" get the skin's
    /// colours on the materials they hold (in place, so the character's own references to those materials
    /// carry the skin), the pattern goes over the body, and the hat goes under "HatAnchor" (an empty at the
    /// top of the head, +Y up). Dressing again replaces the previous skin's pattern and hat.
    /// </summary>
    public static void Dress(GameObject characterRoot, SkinSpec skin)
    {
        var body = characterRoot.Transform.FindDeep("Body");
        var head = characterRoot.Transform.FindDeep("Head");
        var anchor = characterRoot.Transform.FindDeep("HatAnchor");
        if (body != null)
        {
            Recolour(body.GameObject.GetComponent<MeshRenderer>(), skin.Body, skin.Gloss, skin.Emission);
            SkinDresser.Replace(body, SkinDresser.PATTERN_NAME, SkinDresser.Pattern(body, skin));
        }
        if (head != null) Recolour(head.GameObject.GetComponent<MeshRenderer>(), skin.Head, skin.Gloss, skin.Emission);
        if (anchor != null) SkinDresser.Replace(anchor, SkinDresser.HAT_NAME, SkinDresser.Hat(anchor, head, skin));
    }

    private static void Recolour(MeshRenderer? r, Color color, float gloss, Color emission)
    {
        if (r == null) return;
        foreach (var m in r.SharedMaterials)
        {
            m.Color = color;
            m.Glossiness = gloss;
            m.Emission = emission;
        }
    }
}
