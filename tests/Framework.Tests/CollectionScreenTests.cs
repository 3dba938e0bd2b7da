/*
 * Drives the item collection screen through a fixture and checks what the player would see:
 * frames, tints, the large picture and the buttons. A test first fills the catalogue and sets the
 * static state in GlobalDataScript, then calls Load, because the screen is built from what it
 * finds there. Taps and state changes come after that, and RunFrames lets the grid react to them.
 * Frames and Colours turn the cells into plain arrays in which index 0 stands for item 1.
 */
using Platform;
using VelkFramework;

namespace Framework.Tests;

public sealed class CollectionScreenTests : IDisposable
{
    /// <summary>
    /// Expected tint of an unowned cell. Its alpha is 0.5, whereas
    /// GlobalDataScript.UnownedItemColor is tested elsewhere with alpha 1, so the two are not
    /// interchangeable.
    /// </summary>
    private static readonly Color Dim = new(0.3f, 0.3f, 0.3f, 0.5f);
    private static readonly Color Full = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own fixture
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly CollectionFixture _f = new();

    public void Dispose() => _f.Dispose();

    private bool[] Frames() => _f.Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ImgSelect!.ActiveSelf).ToArray();

    private Color[] Colours() => _f.Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ImgItem!.Color).ToArray();

    [Fact]
    public void EntryShowsTheSelectedFrameAndPictureOwnedInFullColourOthersDim()
    {
        _f.Catalogue(5, 3, 4);
        GlobalDataScript.SelectItemKeyName = "ItemObj3";
        _f.Load();

        Assert.Equal(5, _f.Grid.ItemList.Count);
        Assert.All(_f.Grid.ItemList, c => Assert.Same(_f.Grid.RContent, c.Transform.Parent));
        Assert.Equal(new[] { "ItemObj1", "ItemObj2", "ItemObj3", "ItemObj4", "ItemObj5" },
            _f.Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ItemObj!.KeyName));
        Assert.Equal(new[] { false, false, true, false, false }, Frames());
        // The call named items 3 and 4 as owned, and item 1 is owned without being named, so
        // indexes 0, 2 and 3 are in full colour.
        Assert.Equal(new[] { Full, Dim, Full, Full, Dim }, Colours());
        Assert.Same(CollectionFixture.Icon(3), _f.Grid.ImgSelectItem!.Sprite);
        Assert.Equal(Enumerable.Range(1, 5).Select(CollectionFixture.Icon),
            _f.Grid.ItemList.Select(c => c.GetComponent<ItemControlScript>()!.ImgItem!.Sprite));
    }

    [Fact]
    public void ASelectionThatNamesNoItemShowsNoFrameAndKeepsTheScenePicture()
    {
        _f.Catalogue(3);
        GlobalDataScript.SelectItemKeyName = "ItemObj9";
        _f.Load();

        Assert.Equal(new[] { false, false, false }, Frames());
        Assert.Equal("scene", _f.ShownLarge);
        // A key that matches no item is kept in the store, not replaced by a valid one.
        Assert.Equal("ItemObj9", _f.Prefs.GetString("SelectObj", ""));
    }

    [Fact]
    public void TappingAnOwnedCellPlaysItsSoundStoresTheSelectionAndMovesTheFrameNextFrame()
    {
        _f.Catalogue(4, 2);
        _f.Load();
        var audio = _f.Cell(2).GetComponent<AudioSource>()!;

        _f.Cell(2).PointerUpSelectItem();

        Assert.Equal(1, audio.PlayCount);
        Assert.Equal("ItemObj2", _f.Prefs.GetString("SelectObj", ""));
        // The key is already stored, but no frame has run since the tap, so the frame must still
        // be on the first cell.
        Assert.Equal(new[] { true, false, false, false }, Frames());
        _f.Host.RunFrames(1);
        Assert.Equal(new[] { false, true, false, false }, Frames());
        Assert.Same(CollectionFixture.Icon(2), _f.Grid.ImgSelectItem!.Sprite);
        Assert.Equal("ItemObj2", _f.Grid.KeyName);
    }

    [Fact]
    public void TappingAnUnownedCellChangesNothingAndIsSilent()
    {
        _f.Catalogue(4, 2);
        _f.Load();
        var audio = _f.Cell(3).GetComponent<AudioSource>()!;

        _f.Cell(3).PointerUpSelectItem();
        // An owned cell needs one frame to show its selection; running two leaves room for a late
        // change to show up.
        _f.Host.RunFrames(2);

        Assert.Equal(0, audio.PlayCount);
        Assert.Equal("ItemObj1", GlobalDataScript.SelectItemKeyName);
        Assert.Equal("ItemObj1", _f.Prefs.GetString("SelectObj", ""));
        Assert.Equal(new[] { true, false, false, false }, Frames());
        Assert.Same(CollectionFixture.Icon(1), _f.Grid.ImgSelectItem!.Sprite);
    }

    [Fact]
    public void ACellThatBecomesOwnedBrightensOnTheNextSelectionChangeAndNothingDimsAgain()
    {
        _f.Catalogue(3);
        _f.Load();
        GlobalDataScript.ItemObjList[2].OpenItem();
        // Owning the item is not enough to repaint its cell: the grid refreshes tints when the
        // selection changes, so the test changes that too.
        GlobalDataScript.SelectItemKeyName = "ItemObj3";
        _f.Host.RunFrames(1);
        Assert.Equal(new[] { Full, Dim, Full }, Colours());

        // Takes item 3 away again. The refresh that follows only brightens cells, so its tint must
        // stay full.
        GlobalDataScript.ItemObjList[2].DebugInitGetFlg();
        GlobalDataScript.SelectItemKeyName = "ItemObj1";
        _f.Host.RunFrames(1);
        Assert.Equal(new[] { Full, Dim, Full }, Colours());
    }

    [Theory]
    // all owned, gacha switch, debug switch -> coin gacha, second gacha, debug button
    [InlineData(false, false, false, true, false, false)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(false, false, true, true, false, true)]
    [InlineData(true, false, true, false, false, true)]
    [InlineData(true, true, false, false, false, false)]
    public void ButtonsAtStartFollowTheCatalogueAndTheSwitches(bool allOwned, bool gachaFlg, bool debugFlg,
        bool coinGacha, bool secondGacha, bool debugButton)
    {
        // The empty list leaves item 1 as the only owned one of three; naming 2 and 3 completes
        // the catalogue.
        _f.Catalogue(3, allOwned ? [2, 3] : []);
        GlobalDataScript.CollectionGachaFlg = gachaFlg;
        GlobalDataScript.DebugFlg = debugFlg;
        _f.Load();

        Assert.Equal(coinGacha, _f.ImgGacha.ActiveSelf);
        Assert.Equal(secondGacha, _f.ImgGachaRe.ActiveSelf);
        Assert.Equal(debugButton, _f.ImgDebug.ActiveSelf);
        Assert.False(_f.PnlDebugBG.ActiveSelf);
    }

    [Fact]
    public void AnEmptyCatalogueBuildsNoCellsAndHidesBothGachaButtons()
    {
        // Load runs without a Catalogue call, so there is no unowned item to draw and both gacha
        // buttons hide, as they do when everything is owned.
        _f.Load();

        Assert.Empty(_f.Grid.ItemList);
        Assert.Equal(0, _f.Grid.RContent!.ChildCount);
        Assert.False(_f.ImgGacha.ActiveSelf);
        Assert.False(_f.ImgGachaRe.ActiveSelf);
        Assert.Empty(_f.Host.Errors);
    }
}
