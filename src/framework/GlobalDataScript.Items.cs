using Platform;

namespace VelkFramework;

public static partial class GlobalDataScript
{
    /// <summary>The catalogue in number order: index i holds "ItemObj" + (i + 1). Empty until <see cref="InitItems"/>.</summary>
    public static List<ItemObjScript> ItemObjList { get => S.ItemObjList; private set => S.ItemObjList = value; }

    /// <summary>Prices of the gacha steps, 100 to 1000.</summary>
    public static List<int> GachaPrice { get => S.GachaPrice; private set => S.GachaPrice = value; }

    /// <summary>
    /// Rebuilds the catalogue with one item per entry, owned flags read from the store, and makes sure the
    /// first item is owned so that the default selection "ItemObj1" names an owned item.
    /// </summary>
    public static void InitItems(string[] icons, string[] prefabs)
    {
        if (icons.Length != prefabs.Length)
        {
            Log.Error("The number of items does not match.");
            return;
        }

        ItemObjList.Clear();
        for (int i = 0; i < icons.Length; i++)
        {
            var item = new ItemObjScript(ItemKeyName(i));
            item.Init(icons[i], prefabs[i]);
            ItemObjList.Add(item);
        }

        // Empty arrays leave an empty catalogue: the item features then take their no-item paths.
        if (ItemObjList.Count > 0) ItemObjList[0].OpenItem();
    }

    // Every engine (each of the bot's trials has one) names the same items: the names are made once.
    private static volatile string[] s_itemKeyNames = Array.Empty<string>();

    private static string ItemKeyName(int index)
    {
        var names = s_itemKeyNames;
        if (index < names.Length) return names[index];
        var grown = new string[Math.Max(index + 1, names.Length * 2)];
        for (int i = 0; i < grown.Length; i++)
            grown[i] = i < names.Length ? names[i] : SAVE_ITEM_OBJ + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        s_itemKeyNames = grown;
        return grown[index];
    }

    public static ItemObjScript? GetSelectItemObj()
    {
        foreach (var item in ItemObjList)
            if (string.Equals(item.KeyName, SelectItemKeyName, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The unowned item with the lowest number; deliberately not random.</summary>
    public static ItemObjScript? GetNotHaveItem()
    {
        foreach (var item in ItemObjList)
            if (item.GetFlg == ItemObjScript.GET_FLG_FALSE) return item;
        return null;
    }

    /// <summary>
    /// The price of the next draw. An index past the last price is cut back and written; a negative
    /// stored index (only a damaged or hand-edited store holds one) prices as the first step and is left
    /// in the store as it is, so that reading a price never writes a value the player did not cause.
    /// </summary>
    public static int GetNowGachaPrice()
    {
        if (GachaPriceIndex >= GachaPrice.Count) GachaPriceIndex = GachaPrice.Count - 1;
        return GachaPrice[Math.Max(0, GachaPriceIndex)];
    }

    public static void UpdateGachaPrice() => GachaPriceIndex = SaturatingAdd(GachaPriceIndex, 1);
}
