/*
 * Fills RContent with one cell per catalogue item in Start, then compares the shared selection key
 * with KeyName in each frame step. KeyName holds the last selection handled, so cells are redrawn
 * only when the key has moved. Cells and the gacha just write GlobalDataScript.SelectItemKeyName
 * and need no reference to this view.
 */
using Platform;

namespace VelkFramework;

/// <summary>
/// Builds the collection grid once per visit and keeps the selection frame and the large picture on the
/// selected item, whoever changes it (the gacha moves it while it draws).
/// </summary>
public sealed class ItemCollectionScrollViewScript : Component
{
    public RectTransform? RContent;
    public Prefab? ImgItemFramePrefab;
    public Image? ImgSelectItem;
    public List<GameObject> ItemList = new();
    public string KeyName = "";

    protected override void Start()
    {
        KeyName = GlobalDataScript.SelectItemKeyName;
        foreach (var item in GlobalDataScript.ItemObjList)
        {
            var clone = GameObject.Instantiate(ImgItemFramePrefab);
            clone.Transform.SetParent(RContent, false);
            var cell = clone.GetComponent<ItemControlScript>();
            cell?.Init(item);
            // Must follow Init, which binds the item and draws it dim and unframed.
            cell?.UpdateItem();
            ItemList.Add(clone);
            if (IsSelected(item)) ShowSelected(item);
        }
    }

    protected override void FrameStep()
    {
        if (string.Equals(GlobalDataScript.SelectItemKeyName, KeyName, StringComparison.Ordinal)) return;
        KeyName = GlobalDataScript.SelectItemKeyName;
        foreach (var obj in ItemList)
        {
            var cell = obj.GetComponent<ItemControlScript>();
            if (cell == null) continue;
            // Runs for the unselected cells too, because the previously selected one has to drop
            // its frame.
            cell.UpdateItem();
            if (cell.ItemObj != null && IsSelected(cell.ItemObj)) ShowSelected(cell.ItemObj);
        }
    }

    private static bool IsSelected(ItemObjScript item) =>
        string.Equals(item.KeyName, GlobalDataScript.SelectItemKeyName, StringComparison.Ordinal);

    private void ShowSelected(ItemObjScript item)
    {
        if (ImgSelectItem != null) ImgSelectItem.Sprite = Resources.Load<Sprite>(item.IconFile);
    }
}
