namespace Tervana.App.Games.JetFire;

/// <summary>A control that acts while it is held: one call when the pointer goes down on it, one when it comes up.</summary>
public sealed class JetFireHoldButton : Behaviour, IUiPointerHandler
{
    public UiEvent OnDown { get; } = new();
    public UiEvent OnUp { get; } = new();
    /// <summary>Drawn a little smaller while held, so a child feels the press.</summary>
    public float PressedScale = 0.92f;

    public bool IsHeld { get; private set; }

    void IUiPointerHandler.OnPointerDown(UiPointer e)
    {
        if (IsHeld) return;
        IsHeld = true;
        Owner.LocalScale = new Vector3(PressedScale, PressedScale, 1);
        OnDown.Invoke();
    }

    void IUiPointerHandler.OnPointerUp(UiPointer e) => Release();

    // Hidden while held (a panel over it, the scene going): the hold ends with it.
    protected override void OnDeactivate() => Release();

    private void Release()
    {
        if (!IsHeld) return;
        IsHeld = false;
        Owner.LocalScale = Vector3.One;
        OnUp.Invoke();
    }
}
