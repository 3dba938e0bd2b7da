namespace Platform;

public enum EventTriggerType { PointerDown, PointerUp, PointerClick }

/// <summary>
/// A list of pointer events, each with handlers that code adds at run time. Pointer-up entries fire on
/// the element that received the press, wherever the pointer is released; click entries only when it is
/// released over the element.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventID { get; set; }
        public UiEvent<PointerEventData> Callback { get; } = new();

        public Entry() { }
        public Entry(EventTriggerType id) => EventID = id;
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a handler to the first entry of that event, making the entry if there is none.</summary>
    public void Add(EventTriggerType type, Action<PointerEventData> handler) => EntryFor(type).Callback.AddListener(handler);

    public void AddPointerUp(Action handler) => EntryFor(EventTriggerType.PointerUp).Callback.AddListener(handler);
    public void AddPointerDown(Action handler) => EntryFor(EventTriggerType.PointerDown).Callback.AddListener(handler);
    public void AddPointerClick(Action handler) => EntryFor(EventTriggerType.PointerClick).Callback.AddListener(handler);

    public Entry EntryFor(EventTriggerType type)
    {
        foreach (var e in Triggers)
            if (e.EventID == type) return e;
        var n = new Entry(type);
        Triggers.Add(n);
        return n;
    }

    /// <summary>Handlers of one event across all entries.</summary>
    public int HandlerCount(EventTriggerType type) => Triggers.Where(e => e.EventID == type).Sum(e => e.Callback.Count);

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        foreach (var entry in Triggers.ToArray())
            if (entry.EventID == type) entry.Callback.Invoke(e);
    }

    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
}

/// <summary>Shared by buttons, toggles and input fields: interactable flag and the pressed look.</summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerCancelHandler
{
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>The graphic tinted while pressed or not interactable; defaults to the one on this object.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyTint(); }
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    public bool IsPressed => _pressed;

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    protected void ApplyTint()
    {
        var g = Target;
        if (g == null) return;
        g.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _pressed = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerCancel(PointerEventData e)
    {
        _pressed = false;
        ApplyTint();
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }
}

/// <summary>A button: <see cref="OnClick"/> fires when a press is released over it.</summary>
public sealed class UiButton : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch flipped by a click; <see cref="OnValueChanged"/> fires with the new state.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark: shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    /// <summary>Setting a different value fires <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowGraphic();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        if (_graphic != null) _graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
