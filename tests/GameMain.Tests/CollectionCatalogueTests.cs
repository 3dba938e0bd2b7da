/*
 * Checks the skin catalogue and how a skin is put on a figure. Skins.Register fills the static
 * item list in GlobalDataScript, one entry for each of Skins.All, and Skins.Current picks the skin
 * to wear from the owned items and the selected key. Tests therefore set ownership and selection
 * first, then register, then look. The dressing tests find body, head and hat anchor by name, on a
 * hand-built figure, an item template or the game's own carrier.
 */
using System.Numerics;
using Content;
using Platform;
using VelkFramework;

namespace GameMain.Tests;

public sealed class CollectionCatalogueTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each gets its own kit, while the
    /// catalogue and the selected key are static and are set by the tests that depend on them.
    /// </summary>
    private readonly CollectionSceneKit _kit = new();

    [Fact]
    public void RegisteringFillsTheCatalogueUnderTheGameScenesPathPrefixes()
    {
        var game = new global::GameMain.GameMainScript();
        Skins.Register();

        var items = GlobalDataScript.ItemObjList;
        Assert.True(items.Count >= 12);
        Assert.Equal(Skins.All.Length, items.Count);
        Assert.Equal("GameMain//Items/Item", game.GACHA_ICON_PATH);
        Assert.Equal(Skins.ICON_PATH, game.GACHA_ICON_PATH);
        Assert.Equal(Skins.PREFAB_PATH, game.GACHA_PREFAB_PATH);
        // Keys and paths are numbered from 1 and the list from 0, so items[4] is ItemObj5.
        for (int i = 0; i < items.Count; i++)
        {
            Assert.Equal("ItemObj" + (i + 1), items[i].KeyName);
            Assert.Equal("GameMain//Items/Item" + (i + 1), items[i].IconFile);
            Assert.Equal("GameMain/Graphics/Items/Item" + (i + 1), items[i].ObjPrefab);
        }
        // The first skin is owned from the start, both in the list and in the stored preferences;
        // the others are not.
        Assert.Equal(1, items[0].GetFlg);
        Assert.Equal(1, _kit.Host.Prefs.GetInt("ItemObj1", 0));
        Assert.All(items.Skip(1), i => Assert.Equal(0, i.GetFlg));
        Assert.Equal(Skins.All.Length, Skins.All.Select(s => s.Name).Distinct().Count());
    }

    [Fact]
    public void EveryIconIsADistinctPictureAndEveryTemplateADressedFigure()
    {
        Skins.Register();

        var icons = GlobalDataScript.ItemObjList.Select(i => Resources.Load<Sprite>(i.IconFile)).ToList();
        Assert.All(icons, s => Assert.Equal((SkinIcons.Size, SkinIcons.Size), (s!.Width, s.Height)));
        // The pixels are compared by hash, because Distinct on the arrays themselves would compare
        // references and find even equal pictures different.
        Assert.Equal(icons.Count, icons.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(s!.Pixels))).Distinct().Count());

        for (int i = 0; i < Skins.All.Length; i++)
        {
            var skin = Skins.All[i];
            var model = GameObject.Instantiate(Resources.Load<Prefab>(GlobalDataScript.ItemObjList[i].ObjPrefab));
            var body = model.Transform.FindDeep("Body")!.GameObject.GetComponent<MeshRenderer>()!;
            Assert.Equal(skin.Body, body.SharedMaterial!.Color);
            Assert.Equal(skin.Head, model.Transform.FindDeep("Head")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
            // Checked both ways: a hat object exists exactly when the skin has a hat, and likewise
            // for the pattern below.
            Assert.Equal(skin.Hat != HatKind.None, model.Transform.FindDeep("HatAnchor")!.Find(SkinDresser.HAT_NAME) != null);
            Assert.Equal(skin.Pattern != SkinPattern.Plain, body.Transform.Find(SkinDresser.PATTERN_NAME) != null);
        }
    }

    /// <summary>
    /// ItemObj5 while owned gives index 4. A selected key that is not owned, as in the second and
    /// third rows, falls back to index 0.
    /// </summary>
    [Theory]
    // owned numbers, selected key, expected skin index
    [InlineData(new[] { 1, 5 }, "ItemObj5", 4)]
    [InlineData(new[] { 1 }, "ItemObj5", 0)]
    [InlineData(new[] { 1, 3 }, "ItemObj99", 0)]
    [InlineData(new[] { 1, 16 }, "ItemObj16", 15)]
    public void TheCarriersWearTheSelectedSkinOnlyWhileItIsOwned(int[] owned, string selected, int expected)
    {
        _kit.Own(owned);
        GlobalDataScript.SelectItemKeyName = selected;
        Skins.Register();

        Assert.Same(Skins.All[expected], Skins.Current());
    }

    [Fact]
    public void WithNoCatalogueTheCarriersWearTheFirstSkin()
    {
        // An empty catalogue owns nothing, so the selected key has no item to match and the first
        // skin is used.
        GlobalDataScript.InitItems([], []);
        GlobalDataScript.SelectItemKeyName = "ItemObj4";

        Assert.Same(Skins.All[0], Skins.Current());
    }

    /// <summary>A character as the contract describes it, each part with a material of its own.</summary>
    private static GameObject Figure()
    {
        // The head hangs from the body and the anchor from the head, so the parts are nested and
        // the tests look for them with FindDeep. Dressing recolours a material in place; if body
        // and head shared one, they could not keep different colours.
        var root = new GameObject("Figure");
        var body = MeshRenderer.Create("Body", Mesh.Capsule(0.3f, 0.8f), new Material("b", Color.White), root.Transform);
        var head = MeshRenderer.Create("Head", Mesh.Sphere(0.25f), new Material("h", Color.White), body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        var anchor = new GameObject("HatAnchor");
        anchor.Transform.SetParent(head.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, 0.24f, 0);
        return root;
    }

    [Fact]
    public void DressRecoloursTheNamedPartsInPlaceAndFitsTheHatToTheHead()
    {
        var figure = Figure();
        // Held from before the dressing, so the colour check below proves that this very material
        // was changed and not swapped for another.
        var bodyMat = figure.Transform.FindDeep("Body")!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var skin = Skins.All.First(s => s.Hat == HatKind.Crown);

        Skins.Dress(figure, skin);

        Assert.Equal(skin.Body, bodyMat.Color);
        var hat = figure.Transform.FindDeep("HatAnchor")!.Find(SkinDresser.HAT_NAME)!;
        // The scale equals the head's radius of 0.25, and the offset of -0.24 cancels the anchor's
        // height, which puts the hat's origin at the centre of the head.
        Assert.Equal(0.25f, hat.LocalScale.X, 3);
        Assert.Equal(-0.24f, hat.LocalPosition.Y, 3);
        var mesh = hat.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.NotNull(mesh.Colors);
        // The accent colour is looked for in the hat mesh's vertex colours, not in its material.
        Assert.Contains(skin.Accent, mesh.Colors!);
    }

    [Fact]
    public void DressingAgainReplacesTheHatAndPattern()
    {
        var figure = Figure();
        Skins.Dress(figure, Skins.All.First(s => s.Pattern == SkinPattern.Stripes && s.Hat == HatKind.Beanie));
        // The second skin has another hat and no pattern, so the test covers both a replacement
        // and a plain removal.
        Skins.Dress(figure, Skins.All.First(s => s.Hat == HatKind.Cap && s.Pattern == SkinPattern.Plain));
        // A frame passes before the count, so an old hat whose removal waits for the end of the
        // frame is not counted.
        _kit.Host.RunFrames(1);

        var hats = figure.Transform.FindDeep("HatAnchor")!.Children.Where(c => c.GameObject.Name == SkinDresser.HAT_NAME).ToList();
        Assert.Equal("CapHat", Assert.Single(hats).GameObject.GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.Null(figure.Transform.FindDeep("Body")!.Find(SkinDresser.PATTERN_NAME));
    }

    [Fact]
    public void EverySkinHasAHatOrAPatternOfItsOwn()
    {
        // Two skins may share hat and pattern as long as the body or accent colour differs. The
        // first skin alone may have neither hat nor pattern.
        var looks = Skins.All.Select(s => (s.Hat, s.Pattern, s.Body, s.Accent)).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
        Assert.All(Skins.All.Skip(1), s => Assert.True(s.Hat != HatKind.None || s.Pattern != SkinPattern.Plain, s.Name));
        // A hat that no skin wears is tried on a copy of the first skin, so each kind must yield
        // parts, used or not.
        foreach (var hat in Enum.GetValues<HatKind>().Where(h => h != HatKind.None))
            Assert.True(SkinDresser.HatParts(Skins.All.FirstOrDefault(s => s.Hat == hat) ?? Skins.All[0] with { Hat = hat }).Count > 0, hat.ToString());
    }

    [Fact]
    public void TheGamesCarrierWearsTheSelectedSkinAfterItStarts()
    {
        _kit.Own(1, 5);
        GlobalDataScript.SelectItemKeyName = "ItemObj5";
        Skins.Register();
        _kit.Host.RegisterScene("Carriers", () => Carrier.Build(Vector3.Zero));
        _kit.Host.LoadScene("Carriers");
        // Gives the carrier time to start, since it puts on the skin by itself and the test never
        // calls Dress.
        _kit.Host.RunFrames(2);

        var chara = GameObject.FindObjectOfType<global::GameMain.CharaControllerScript>()!;
        var body = chara.Transform.FindDeep("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Skins.All[4].Body, body.SharedMaterial!.Color);
        // Also relies on the fifth skin having a hat.
        Assert.NotNull(chara.Transform.FindDeep("HatAnchor")!.Find(SkinDresser.HAT_NAME));
    }
}
