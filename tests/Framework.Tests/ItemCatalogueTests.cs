/*
 * Checks the item catalogue and the gacha price that GlobalDataScript keeps in static fields and
 * in the preference store. The constructor installs a recording store, LoadWith seeds and reloads
 * it, and InitCatalogue then builds the items, whose owned flags are read from that store. The
 * order matters: flags and indexes have to be seeded before the load or init that reads them.
 * After that, the tests compare both the objects in memory and the exact writes.
 */
using System.Runtime.CompilerServices;
using Platform;
using VelkFramework;
using static VelkFramework.GlobalDataScript;

namespace Framework.Tests;

public class ItemCatalogueTests
{
    private readonly RecordingPrefs _prefs = new();
    private readonly MemoryLogSink _log = new();

    public ItemCatalogueTests()
    {
        // The first-use load must not land in a test's store.
        RuntimeHelpers.RunClassConstructor(typeof(GlobalDataScript).TypeHandle);
        PrefsStore.Backend = _prefs;
        Log.Sink = _log;
    }

    private void LoadWith(params (string Key, int Value)[] stored)
    {
        foreach (var (key, value) in stored) _prefs.Inner.SetInt(key, value);
        Reload();
        _prefs.Calls.Clear();
    }

    /// <summary>
    /// Numbering starts at 1, in step with the key names ItemObj1 and up.
    /// </summary>
    private static string[] Names(string prefix, int n) => Enumerable.Range(1, n).Select(i => $"{prefix}{i}").ToArray();

    private static void InitCatalogue(int n) => InitItems(Names("Icons/item", n), Names("Models/item", n));

    [Fact]
    public void ThreeItemsOnAFreshStoreOnlyTheFirstOwned()
    {
        LoadWith();

        InitCatalogue(3);

        Assert.Equal(new[] { "ItemObj1", "ItemObj2", "ItemObj3" }, ItemObjList.Select(i => i.KeyName));
        Assert.Equal(new[] { 1, 0, 0 }, ItemObjList.Select(i => i.GetFlg));
        Assert.Equal(new[] { "Icons/item1", "Icons/item2", "Icons/item3" }, ItemObjList.Select(i => i.IconFile));
        Assert.Equal(new[] { "Models/item1", "Models/item2", "Models/item3" }, ItemObjList.Select(i => i.ObjPrefab));
        // Only the first item is granted and written. Unowned items get no entry in the store.
        Assert.Equal(new[] { "ItemObj1=1" }, _prefs.Calls);
        Assert.Same(ItemObjList[0], GetSelectItemObj());
    }

    [Fact]
    public void KeyNamesCountInDecimalPastNine()
    {
        LoadWith();

        InitCatalogue(12);

        Assert.Equal("ItemObj10", ItemObjList[9].KeyName);
        Assert.Equal("ItemObj12", ItemObjList[11].KeyName);
    }

    [Fact]
    public void MismatchedArraysLogAndKeepThePreviousList()
    {
        LoadWith();
        InitCatalogue(2);
        // Takes a copy, so that clearing or refilling the list in place would show up in the
        // comparison.
        var before = ItemObjList.ToArray();
        // The first init already wrote ItemObj1=1, which has to go before checking that the
        // rejected call writes nothing.
        _prefs.Calls.Clear();

        InitItems(Names("i", 2), Names("p", 3));

        Assert.Equal(new[] { "The number of items does not match." }, _log.Errors);
        Assert.Equal(before, ItemObjList);
        Assert.Empty(_prefs.Calls);
    }

    [Fact]
    public void InitTwiceHoldsEachItemOnceWithFlagsFromTheStore()
    {
        LoadWith();
        InitCatalogue(3);
        // Changes the store without touching the item object, so the last flag is 1 only if the
        // second init reads the store again.
        _prefs.SetInt("ItemObj3", 1);

        InitCatalogue(3);

        Assert.Equal(new[] { "ItemObj1", "ItemObj2", "ItemObj3" }, ItemObjList.Select(i => i.KeyName));
        Assert.Equal(new[] { 1, 0, 1 }, ItemObjList.Select(i => i.GetFlg));
    }

    [Fact]
    public void EmptyArraysGiveAnEmptyCatalogueWithoutFailing()
    {
        LoadWith();

        InitItems([], []);

        Assert.Empty(ItemObjList);
        Assert.Null(GetNotHaveItem());
        Assert.Null(GetSelectItemObj());
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void GetNotHaveItemIsTheLowestUnownedEveryTime()
    {
        LoadWith(("ItemObj2", 1));
        InitCatalogue(4);

        // Item 1 is granted by the init and item 2 is owned in the store, which makes index 2 the
        // lowest unowned. Asking repeatedly neither varies the answer nor gives the item away.
        for (int i = 0; i < 3; i++) Assert.Same(ItemObjList[2], GetNotHaveItem());

        ItemObjList[2].OpenItem();
        Assert.Same(ItemObjList[3], GetNotHaveItem());
        ItemObjList[3].OpenItem();
        Assert.Null(GetNotHaveItem());
    }

    [Fact]
    public void EmptyCatalogueHasNoItemToGiveOrSelect()
    {
        // No init follows the reload, so this also shows that a reload empties a list filled by an
        // earlier test.
        LoadWith();

        Assert.Null(GetNotHaveItem());
        Assert.Null(GetSelectItemObj());
    }

    [Theory]
    [InlineData("ItemObj2", 1)]
    [InlineData("itemobj2", -1)]
    [InlineData("ItemObj9", -1)]
    [InlineData("", -1)]
    public void GetSelectItemObjMatchesTheKeyExactly(string selected, int index)
    {
        // Seeded before LoadWith, because the reload inside it reads the selection.
        _prefs.Inner.SetString("SelectObj", selected);
        LoadWith();
        InitCatalogue(3);

        var item = GetSelectItemObj();

        Assert.Equal(index < 0 ? null : ItemObjList[index], item);
        // A failed lookup leaves the stored selection as it was, even when it is empty or differs
        // only in case.
        Assert.Equal(selected, _prefs.Inner.GetString("SelectObj", "?"));
    }

    [Fact]
    public void OpenItemWritesOnlyForAnUnownedItem()
    {
        LoadWith(("ItemObj5", 1));
        // Items built directly read their own flag from the store and work outside the catalogue.
        var owned = new ItemObjScript("ItemObj5");
        var unowned = new ItemObjScript("ItemObj6");

        owned.OpenItem();
        unowned.OpenItem();
        unowned.OpenItem();

        Assert.Equal(new[] { "ItemObj6=1" }, _prefs.Calls);
        Assert.Equal((1, 1), (owned.GetFlg, unowned.GetFlg));
        Assert.Equal(("", ""), (unowned.IconFile, unowned.ObjPrefab));
    }

    [Fact]
    public void DebugInitGetFlgClearsAndWritesZero()
    {
        LoadWith(("ItemObj1", 1));
        var item = new ItemObjScript("ItemObj1");

        item.DebugInitGetFlg();

        Assert.Equal(ItemObjScript.GET_FLG_FALSE, item.GetFlg);
        Assert.Equal(new[] { "ItemObj1=0" }, _prefs.Calls);
    }

    /// <summary>
    /// Indexes 10 and 15 are past the tenth price, so they give 1000 and are stored as 9. A
    /// negative index is replaced at load by 0, which gives 100, but the store keeps the old number
    /// because neither the load nor the price query writes it.
    /// </summary>
    [Theory]
    // stored index (null: absent), price, stored afterwards (null: still absent)
    [InlineData(null, 100, null)]
    [InlineData(0, 100, 0)]
    [InlineData(4, 500, 4)]
    [InlineData(9, 1000, 9)]
    [InlineData(10, 1000, 9)]
    [InlineData(15, 1000, 9)]
    [InlineData(-3, 100, -3)]
    [InlineData(int.MinValue, 100, int.MinValue)]
    public void GachaPriceOfTheStoredStep(int? stored, int price, int? storedAfter)
    {
        if (stored is int s) LoadWith(("GachaPriceIndex", s));
        else LoadWith();

        Assert.Equal(price, GetNowGachaPrice());

        // Asking for the price must not create the key when it was absent.
        Assert.Equal(storedAfter.HasValue, _prefs.HasKey("GachaPriceIndex"));
        if (storedAfter is int a) Assert.Equal(a, _prefs.GetInt("GachaPriceIndex", int.MaxValue));
    }

    [Fact]
    public void EachPaidDrawRaisesThePriceUpToTheLastStep()
    {
        LoadWith();
        var prices = new List<int>();

        for (int draw = 0; draw < 12; draw++)
        {
            prices.Add(GetNowGachaPrice());
            UpdateGachaPrice();
        }

        Assert.Equal(new[] { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1000, 1000 }, prices);
        // The index ends at 10 and not 12: from the eleventh draw on, the price query first pulls
        // 10 back to 9 and the update raises it to 10 again.
        Assert.Equal(10, _prefs.GetInt("GachaPriceIndex", -1));
    }

    [Fact]
    public void UpdateGachaPriceWritesAtOnceAndSurvivesAReload()
    {
        LoadWith();
        UpdateGachaPrice();
        Assert.Equal(new[] { "GachaPriceIndex=1" }, _prefs.Calls);

        Reload();

        // The reload drops the value in memory, so 200, the price at index 1, can only come from
        // the store.
        Assert.Equal(200, GetNowGachaPrice());
    }
}
