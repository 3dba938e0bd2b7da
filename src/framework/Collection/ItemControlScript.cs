using Platform;

namespace VelkFramework;

/// <summary>One cell of the collection grid: draws one item and selects it when tapped, if it is owned.</summary>
public sealed class ItemControlScript : Component
{
    // The cell's own dim look for unowned items; the catalogue's UnownedItemColor is the gacha's.
    private static readonly Color NotOwnedColor = new(0.3f, 0.3f, 0.3f, 0.5f);
    private static readonly Color OwnedColor = new(1f, 1f, 1f, 1f);

    public GameObject? ImgSelect;
    public Image? ImgItem;
    private ItemObjScript? _itemObj;

    public ItemObjScript? ItemObj => _itemObj;

    /// <summary>Binds the cell to an item and draws it as not owned; <see cref="UpdateItem"/> brightens it.</summary>
    public void Init(ItemObjScript itemObj)
    {
        _itemObj = itemObj;
        if (ImgItem != null)
        {
            ImgItem.Sprite = Resources.Load<Sprite>(itemObj.IconFile);
            ImgItem.Color = NotOwnedColor;
        }
        ImgSelect?.SetActive(false);
    }

    /// <summary>Never dims a cell again: an item only ever becomes owned while the screen is open.</summary>
    public void UpdateItem()
    {
        if (_itemObj == null) return;
        ImgSelect?.SetActive(string.Equals(_itemObj.KeyName, GlobalDataScript.SelectItemKeyName, StringComparison.Ordinal));
        if (_itemObj.GetFlg == ItemObjScript.GET_FLG_TRUE && ImgItem != null) ImgItem.Color = OwnedColor;
    }

    public void PointerUpSelectItem()
    {
        if (_itemObj == null || _itemObj.GetFlg != ItemObjScript.GET_FLG_TRUE) return;
        GameObject.GetComponent<AudioSource>()?.Play();
        GlobalDataScript.SelectItemKeyName = _itemObj.KeyName;
    }
}
