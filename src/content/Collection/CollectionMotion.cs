using System.Globalization;
using System.Numerics;
using Platform;
using VelkFramework;

namespace Content;

/// <summary>Turns its UI element at a steady rate (the win rays).</summary>
public sealed class CollectionSpin : Component
{
    public float DegreesPerSecond = 40f;

    protected override void FrameStep() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
}

/// <summary>Swells and shrinks its element a little, forever (selection frames, sparkles).</summary>
public sealed class CollectionBreathe : Component
{
    public float Amount = 0.04f;
    public float Period = 1.2f;
    public float Phase;

    protected override void FrameStep()
    {
        float s = 1f + Amount * MathF.Sin((Time.TimeSinceLevelLoad / Period + Phase) * MathF.PI * 2f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>
/// While the win effect shows: pops the large picture (bigger, then settling back) when it appears.
/// </summary>
public sealed class CollectionWinPop : Component
{
    public Transform? Target;
    private float _start = -1f;

    protected override void OnEnable() => _start = Time.TimeSinceLevelLoad;

    protected override void OnDisable()
    {
        if (Target != null) Target.LocalScale = Vector3.One;
    }

    protected override void FrameStep()
    {
        if (Target == null || _start < 0) return;
        float t = (Time.TimeSinceLevelLoad - _start) / 0.45f;
        float s = t >= 1f ? 1f : 1f + 0.22f * MathF.Sin(t * MathF.PI) * (1f - t);
        Target.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The selected skin's name; unowned ones (the gacha shows them while it draws) stay a mystery.</summary>
public sealed class CollectionSkinName : Component
{
    private Text? _text;

    protected override void Start() => _text = GetComponent<Text>();

    protected override void FrameStep()
    {
        if (_text == null) return;
        var item = GlobalDataScript.GetSelectItemObj();
        int i = item == null ? -1 : GlobalDataScript.ItemObjList.IndexOf(item);
        _text.Value = i < 0 || i >= Skins.All.Length ? ""
            : item!.GetFlg == ItemObjScript.GET_FLG_TRUE ? Skins.All[i].DisplayName : "？？？";
    }
}

/// <summary>"owned / all" of the catalogue.</summary>
public sealed class CollectionOwnedCount : Component
{
    private Text? _text;

    protected override void Start() => _text = GetComponent<Text>();

    protected override void FrameStep()
    {
        if (_text == null) return;
        var items = GlobalDataScript.ItemObjList;
        int owned = items.Count(i => i.GetFlg == ItemObjScript.GET_FLG_TRUE);
        _text.Value = owned.ToString(CultureInfo.InvariantCulture) + " / " + items.Count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Shows the padlock on a grid cell while its item is not owned.</summary>
public sealed class CollectionLockBadge : Component
{
    public GameObject? Badge;
    private ItemControlScript? _cell;

    protected override void Start() => _cell = GetComponent<ItemControlScript>();

    protected override void FrameStep()
    {
        bool locked = _cell?.ItemObj is { GetFlg: ItemObjScript.GET_FLG_FALSE };
        if (Badge != null && Badge.ActiveSelf != locked) Badge.SetActive(locked);
    }
}

/// <summary>Greys the coin gacha button while the coins do not reach the price (a tap then does nothing).</summary>
public sealed class CollectionAffordTint : Component
{
    public Color Normal = Color.White;
    public Color Short = new(0.62f, 0.6f, 0.66f, 1f);
    public Graphic? Target;

    protected override void FrameStep()
    {
        if (Target == null) return;
        Target.Color = GlobalDataScript.CoinCount >= GlobalDataScript.GetNowGachaPrice() ? Normal : Short;
    }
}

/// <summary>The caption over the large picture: what it shows now, a hint while the gacha draws, none while the win banner shows.</summary>
public sealed class CollectionShowcaseCaption : Component
{
    public string Idle = "";
    public string Drawing = "";
    public GameObject? HideWhile;
    private Text? _text;
    private ItemGachaScript? _gacha;

    protected override void Start()
    {
        _text = GetComponent<Text>();
        _gacha = GameObject.FindObjectOfType<ItemGachaScript>();
    }

    protected override void FrameStep()
    {
        if (_text == null) return;
        bool drawing = _gacha != null && _gacha.AnimMode != ItemGachaScript.ANIME_IDLE;
        _text.Value = HideWhile != null && HideWhile.ActiveInHierarchy ? "" : drawing ? Drawing : Idle;
    }
}

/// <summary>Shows the large picture as a silhouette while the selected item is not owned (the gacha is drawing).</summary>
public sealed class CollectionSilhouette : Component
{
    private static readonly Color Shadow = new(0.16f, 0.13f, 0.24f, 1f);
    private Image? _image;

    protected override void Start() => _image = GetComponent<Image>();

    protected override void FrameStep()
    {
        if (_image == null) return;
        var item = GlobalDataScript.GetSelectItemObj();
        _image.Color = item is { GetFlg: ItemObjScript.GET_FLG_FALSE } ? Shadow : Color.White;
    }
}

/// <summary>
/// Scrolls the grid so that a newly selected cell is in view, once the gacha has stopped (while it draws the
/// selection runs too fast to follow).
/// </summary>
public sealed class CollectionScrollToSelected : Component
{
    public float Speed = 10f;
    private ScrollRect? _scroll;
    private ItemCollectionScrollViewScript? _grid;
    private ItemGachaScript? _gacha;
    private string _seen = "";
    private float? _target;

    protected override void Start()
    {
        _scroll = GetComponent<ScrollRect>();
        _grid = GetComponent<ItemCollectionScrollViewScript>();
        _gacha = GameObject.FindObjectOfType<ItemGachaScript>();
        _seen = GlobalDataScript.SelectItemKeyName;
    }

    protected override void FrameStep()
    {
        if (_scroll == null || _grid == null) return;
        if (_gacha == null || _gacha.AnimMode == ItemGachaScript.ANIME_IDLE)
        {
            if (_seen != GlobalDataScript.SelectItemKeyName)
            {
                _seen = GlobalDataScript.SelectItemKeyName;
                _target = TargetFor(_seen);
            }
        }
        if (_target is not { } target || _scroll.IsDragging) return;
        float now = _scroll.VerticalNormalizedPosition;
        float next = MathF.Abs(target - now) < 0.002f ? target : now + (target - now) * Math.Min(1f, Speed * Time.DeltaTime);
        _scroll.VerticalNormalizedPosition = next;
        if (next == target) _target = null;
    }

    private float? TargetFor(string key)
    {
        var cell = _grid!.ItemList.FirstOrDefault(c => c.GetComponent<ItemControlScript>()?.ItemObj?.KeyName == key);
        var view = (_scroll!.Viewport ?? Transform as RectTransform);
        if (cell?.RectTransform is not { } rt || view == null) return null;
        float range = _scroll.ScrollRange.Y;
        if (range <= 0) return null;
        var (cmin, cmax) = rt.WorldBounds;
        var (vmin, vmax) = view.WorldBounds;
        const float margin = 16f;
        float shift = cmax.Y + margin > vmax.Y ? cmax.Y + margin - vmax.Y : cmin.Y - margin < vmin.Y ? cmin.Y - margin - vmin.Y : 0f;
        if (shift == 0f) return null;
        // Content moving up by d shows what lies below: the position falls by d / range.
        return Math.Clamp(_scroll.VerticalNormalizedPosition + shift / range, 0f, 1f);
    }
}
