using System.Numerics;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>A pressable element with a usable flag; tints its graphic for pressed and unusable states.</summary>
public abstract class UiSelectable : Behaviour, IUiPointerHandler
{
    private bool _interactable = true;
    private bool _pressed;

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Refresh(); }
    }

    /// <summary>The graphic tinted for the states; defaults to the one on the same object.</summary>
    public UiGraphic? TargetGraphic { get; set; }
    public Color PressedTint { get; set; } = new(215, 215, 215);
    public Color DisabledTint { get; set; } = new(200, 200, 200, 140);
    /// <summary>Shrinks a little while held, so a child feels the press.</summary>
    public float PressedScale { get; set; } = 0.96f;

    protected internal override void OnCreate() => TargetGraphic ??= Owner.Get<UiGraphic>();
    protected internal override void OnActivate() => Release();
    // A control hidden while held never sees the release: let go here, or it would stay shrunk and the
    // next press would take the shrunk size for its rest size.
    protected internal override void OnDeactivate() => Release();

    private Vector3 _restScale = Vector3.One;
    private bool _shrunk;

    private void Release()
    {
        if (_shrunk) Owner.LocalScale = _restScale;
        _shrunk = false;
        _pressed = false;
        Refresh();
    }

    private void Refresh()
    {
        if (TargetGraphic == null || !TargetGraphic.Owner.IsLive()) return;
        TargetGraphic.StateTint = !_interactable ? DisabledTint : _pressed ? PressedTint : Color.White;
    }

    void IUiPointerHandler.OnPointerDown(UiPointer e)
    {
        if (!_interactable) return;
        _pressed = true;
        if (PressedScale != 1f && !_shrunk)
        {
            _restScale = Owner.LocalScale;
            Owner.LocalScale = _restScale * new Vector3(PressedScale, PressedScale, 1);
            _shrunk = true;
        }
        Refresh();
    }

    void IUiPointerHandler.OnPointerUp(UiPointer e) => Release();

    void IUiPointerHandler.OnPointerClick(UiPointer e)
    {
        if (_interactable && IsActive) Click();
    }

    protected abstract void Click();
}

public sealed class UiButton : UiSelectable
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Acts as if clicked (when usable), for code and tests.</summary>
    public void Press()
    {
        if (Interactable && IsActive) Click();
    }

    protected override void Click() => OnClick.Invoke();
}

/// <summary>An on/off switch; within a group, turning one on turns the others off.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;
    private UiToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown while on (a check mark, a highlight).</summary>
    public SceneObject? Checkmark { get; set; }
    /// <summary>Shown while off; optional.</summary>
    public SceneObject? OffGraphic { get; set; }

    public UiToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            ShowState();
            return;
        }
        _isOn = value;
        ShowState();
        if (value) _group?.NotifyOn(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        Checkmark?.SetActive(_isOn);
        OffGraphic?.SetActive(!_isOn);
    }

    protected internal override void OnActivate()
    {
        base.OnActivate();
        ShowState();
    }

    protected internal override void OnRemove() => _group?.Unregister(this);

    protected override void Click()
    {
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }
}

public sealed class UiToggleGroup : Behaviour
{
    private readonly List<UiToggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<UiToggle> Toggles => _toggles;

    internal void Register(UiToggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(UiToggle t) => _toggles.Remove(t);

    internal void NotifyOn(UiToggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify);
    }

    public IEnumerable<UiToggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (t.IsOn) t.Set(false, notify);
    }
}
