using Platform;

namespace VelkFramework;

/// <summary>One collectible item (skin). Its owned flag lives in the store under its key name.</summary>
public class ItemObjScript
{
    public const int GET_FLG_TRUE = 1;
    public const int GET_FLG_FALSE = 0;

    private readonly string _keyName;
    private string _iconFile;
    private string _objPrefab;
    private int _getFlg;

    public ItemObjScript(string keyName)
    {
        _keyName = keyName;
        _iconFile = "";
        _objPrefab = "";
        _getFlg = StoredValue.Int(_keyName, GET_FLG_FALSE, GET_FLG_FALSE, GET_FLG_TRUE);
    }

    public string KeyName => _keyName;
    public string IconFile => _iconFile;
    public string ObjPrefab => _objPrefab;
    public int GetFlg => _getFlg;

    public void Init(string icon_file, string obj_prefab)
    {
        _iconFile = icon_file;
        _objPrefab = obj_prefab;
    }

    /// <summary>Marks the item owned; an item already owned is left alone and nothing is written.</summary>
    public void OpenItem()
    {
        if (_getFlg != GET_FLG_FALSE) return;
        _getFlg = GET_FLG_TRUE;
        PrefsStore.SetInt(_keyName, GET_FLG_TRUE);
    }

    public void DebugInitGetFlg()
    {
        _getFlg = GET_FLG_FALSE;
        PrefsStore.SetInt(_keyName, GET_FLG_FALSE);
    }
}
