namespace Fray.Engine;

/// <summary>
/// A control the player can press: it has a look for normal, hovered, pressed and disabled, shown
/// by tinting its target graphic, and it can be switched off with <see cref="interactable"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Graphic targetGraphic;
    [Authored] bool _interactable = true;
    public Color hoverTint = Palette.hoverTint, pressTint = Palette.pressTint, disabledTint = Palette.disabledTint;

    internal bool hovered;
    int pressCount;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshLook(); }
    }

    public bool isPressed => pressCount > 0;
    public bool isHovered => hovered;

    public override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshLook();
    }

    public override void OnDisable()
    {
        pressCount = 0;
        hovered = false;
        RefreshLook();
    }

    public virtual void OnPointerDown(PointerEventData e) { pressCount++; RefreshLook(); }
    public virtual void OnPointerUp(PointerEventData e) { pressCount = Math.Max(0, pressCount - 1); RefreshLook(); }

    /// <summary>The event system gave this control the keyboard focus.</summary>
    public virtual void OnSelect() { }
    /// <summary>The keyboard focus went elsewhere.</summary>
    public virtual void OnDeselect() { }

    internal void SetHovered(bool value)
    {
        if (hovered == value) return;
        hovered = value;
        RefreshLook();
    }

    internal void RefreshLook()
    {
        if (targetGraphic == null || targetGraphic.destroyed) return;
        targetGraphic.stateTint = !_interactable ? disabledTint : pressCount > 0 ? pressTint : hovered ? hoverTint : Color.white;
    }
}

/// <summary>A button: a click (press and release on it without dragging) calls its listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick = new();
    /// <summary>The named input action (<see cref="InputActions"/>) that presses this button when it goes down.</summary>
    public string shortcut;

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button as the player would; nothing happens while it is not interactable or not shown.</summary>
    public void Press()
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    [Authored] bool _isOn;
    /// <summary>Shown while the toggle is on (a check mark, a highlight).</summary>
    public Graphic graphic;
    [Authored] ToggleGroup _group;
    public UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn) _group.NotifyOn(this);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public override void Awake()
    {
        base.Awake();
        RefreshGraphic();
    }

    public override void OnEnable()
    {
        _group?.Register(this);
        RefreshGraphic();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        isOn = !isOn;
    }

    internal void ForceOff()
    {
        if (!_isOn) return;
        _isOn = false;
        RefreshGraphic();
        onValueChanged.Invoke(false);
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOneOn(this) && isActiveAndEnabled) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void RefreshGraphic()
    {
        if (graphic != null && !graphic.destroyed && graphic.sceneObject != sceneObject) graphic.sceneObject.SetActive(_isOn);
    }
}

/// <summary>Keeps at most one of its toggles on; unless switching off is allowed, one stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> members => toggles;

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.isOn) t.ForceOff();
    }

    internal bool IsOnlyOneOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.isOn) return false;
        return true;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    public Toggle firstActiveToggle => toggles.Find(static t => t.isOn);

    public void SetAllTogglesOff()
    {
        foreach (var t in toggles.ToArray()) t.ForceOff();
    }
}
