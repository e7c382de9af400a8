using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Base of controls the pointer presses: interactable or not (also through canvas groups above), with a
/// tint on its target graphic for the normal, pressed and disabled looks.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    // Presses from keys and gamepads carry no pointer; their handlers get this empty record.
    private static readonly PointerEventData submitEventData = new();

    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            if (!value)
            {
                IsPressed = false;
            }

            RefreshLook();
        }
    }

    /// <summary>The graphic that shows the state; defaults to the graphic on this object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Set by the layout pass from the canvas groups above.</summary>
    public bool GroupsAllowInteraction { get; internal set; } = true;

    public bool IsInteractable => interactable && GroupsAllowInteraction && IsActiveAndEnabled;

    /// <summary>Whether keys and gamepads can move the focus onto this control.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Presses the control as a click would (keys and gamepads); false when it is not interactable.</summary>
    public bool Submit()
    {
        if (!IsInteractable)
        {
            return false;
        }

        OnClicked(submitEventData);
        Runtime.TryGetModule<UiModule>()?.RaiseWidgetClicked(this);
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable)
        {
            return;
        }

        IsPressed = true;
        RefreshLook();
        OnPressed(eventData);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        RefreshLook();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable)
        {
            return;
        }

        OnClicked(eventData);
        Runtime.TryGetModule<UiModule>()?.RaiseWidgetClicked(this);
    }

    /// <summary>Brings the target graphic's tint in line with the state.</summary>
    public void RefreshLook()
    {
        Graphic? graphic = TargetGraphic ?? SceneObject?.GetComponent<Graphic>();
        if (graphic == null)
        {
            return;
        }

        graphic.TintColor = !(interactable && GroupsAllowInteraction) ? DisabledColor : IsPressed ? PressedColor : NormalColor;
    }

    protected virtual void OnPressed(PointerEventData eventData)
    {
    }

    protected abstract void OnClicked(PointerEventData eventData);

    protected internal override void OnEnable() => RefreshLook();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        RefreshLook();
    }
}

/// <summary>A pressable control; its name is the widget name the UI click bridge reports.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick { get; } = new();

    protected override void OnClicked(PointerEventData eventData) => OnClick.Invoke();
}

/// <summary>An on/off control, optionally one of a <see cref="ToggleGroup"/>.</summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;

    /// <summary>Raised with the new value whenever it changes, except through <see cref="SetIsOnWithoutNotify"/>.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on, hidden while off.</summary>
    public Graphic? Checkmark { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
            {
                return;
            }

            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn)
            {
                group?.NotifyOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            RefreshCheckmark();
            return;
        }

        // A group that may not be empty keeps its last toggle on.
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this) && notify)
        {
            return;
        }

        isOn = value;
        RefreshCheckmark();
        if (value)
        {
            group?.NotifyOn(this, notify);
        }

        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    protected override void OnClicked(PointerEventData eventData) => IsOn = !isOn;

    internal void SetOffForGroup(bool notify)
    {
        isOn = false;
        RefreshCheckmark();
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshCheckmark();
    }

    protected internal override void OnDestroy() => Group = null;

    private void RefreshCheckmark()
    {
        if (Checkmark != null)
        {
            Checkmark.Enabled = isOn;
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = [];

    /// <summary>Whether clicking the on toggle may leave none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (Toggle toggle in toggles)
            {
                if (toggle.IsOn)
                {
                    return toggle;
                }
            }

            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (Toggle toggle in toggles.ToArray())
        {
            toggle.Set(false, notify);
        }
    }

    internal void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    internal void Remove(Toggle toggle) => toggles.Remove(toggle);

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (Toggle other in toggles)
        {
            if (other != toggle && other.IsOn)
            {
                return false;
            }
        }

        return toggle.IsOn;
    }

    internal void NotifyOn(Toggle toggle, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            Toggle other = toggles[i];
            if (other != toggle && other.IsOn)
            {
                // Bypass the keep-one rule: the new toggle is on already.
                other.SetOffForGroup(notify);
            }
        }
    }
}
