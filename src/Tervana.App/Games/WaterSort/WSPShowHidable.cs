/*
 * Gives panels a common way to show and hide, with or without animation. Show and Hide move
 * CurrentShowState through an animation state to a final one, and its setter switches the owner on
 * or off through Showing, which raises ShowStateChanged. Animated changes finish in a callback
 * once StateEnded sees the clip's end; the others finish before the call returns.
 */
using Tervana.Engine.Animation;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// The owner is active in the first three states, including HideAnimation; only Hide switches it
/// off.
/// </summary>
public enum WSPShowState
{
    ShowAnimation = 0,
    Show = 1,
    HideAnimation = 2,
    Hide = 3,
}

public interface WSPIShowHideable
{
    /// <summary>
    /// The bool is the new Showing value. It follows the owner being switched on or off, so it
    /// comes when a show starts and when a hide ends.
    /// </summary>
    event Action<object, bool>? ShowStateChanged;
    bool Showing { get; }
    WSPShowState CurrentShowState { get; }
    void Show(bool animate, Action? onFinished);
    void Hide(bool animate, Action? onFinished);
}

/// <summary>
/// A panel that shows and hides, with its "Show" and "Hide" animation states when it has an animator.
/// Showing a shown panel or hiding a hidden one is refused.
/// </summary>
public class WSPShowHidable : Behaviour, WSPIShowHideable
{
    /// <summary>
    /// These must match the state names that AddPanelAnimator gives its controller.
    /// </summary>
    public static readonly int SHOW_HASH = Animator.StringToHash("Show");
    public static readonly int HIDE_HASH = Animator.StringToHash("Hide");

    public virtual event Action<object, bool>? ShowStateChanged;

    /// <summary>
    /// When null, Show and Hide switch at once even if animation is asked for.
    /// </summary>
    public Animator? anim;
    /// <summary>Objects that appear and disappear with the panel.</summary>
    public List<SceneObject> dependObjects = new();

    private WSPShowState currentShowState = WSPShowState.Hide;

    public virtual bool Showing
    {
        get => Owner.ActiveSelf;
        protected set
        {
            if (value == Owner.ActiveSelf) return;
            Owner.SetActive(value);
            ShowStateChanged?.Invoke(this, value);
        }
    }

    public virtual WSPShowState CurrentShowState
    {
        get => currentShowState;
        protected set
        {
            if (value == currentShowState) return;
            // Showing changes only when the owner's activity has to: on Hide to ShowAnimation, but
            // not on ShowAnimation to Show. The field is assigned afterwards, so a
            // ShowStateChanged listener still reads the previous state.
            if (value is WSPShowState.ShowAnimation or WSPShowState.Show && !Owner.ActiveSelf) Showing = true;
            else if (value == WSPShowState.Hide && Owner.ActiveSelf) Showing = false;
            currentShowState = value;
        }
    }

    public virtual void Show(bool animate, Action? completed)
    {
        // The test is on activity, so a panel still playing its hide animation counts as shown.
        if (Owner.ActiveSelf) throw new InvalidOperationException($"The panel {Owner.Name} is already shown.");
        // Switches the owner on before the animation is played on it.
        CurrentShowState = WSPShowState.ShowAnimation;
        if (animate && anim != null)
        {
            anim.Play(SHOW_HASH);
            WSPSimpleCoroutine.Create(Owner, true).WaitUntil(() => StateEnded(SHOW_HASH), () =>
            {
                CurrentShowState = WSPShowState.Show;
                OnShowCompleted();
                completed?.Invoke();
            });
            return;
        }
        CurrentShowState = WSPShowState.Show;
        OnShowCompleted();
        completed?.Invoke();
    }

    protected virtual void OnShowCompleted() { }

    protected override void OnActivate()
    {
        foreach (var o in dependObjects) o.SetActive(true);
    }

    protected override void OnDeactivate()
    {
        // A dependent object may have been destroyed before the panel goes, so only live ones are
        // touched.
        foreach (var o in dependObjects)
            if (o.IsLive()) o.SetActive(false);
    }

    public virtual void Hide(bool animate, Action? completed)
    {
        if (!Owner.ActiveSelf) throw new InvalidOperationException($"The panel {Owner.Name} is already hidden.");
        CurrentShowState = WSPShowState.HideAnimation;
        if (animate && anim != null)
        {
            anim.Play(HIDE_HASH);
            // The owner stays active until this callback sets Hide; switching it off earlier would
            // cut the animation short.
            WSPSimpleCoroutine.Create(Owner, true).WaitUntil(() => StateEnded(HIDE_HASH), () =>
            {
                CurrentShowState = WSPShowState.Hide;
                OnHideCompleted();
                completed?.Invoke();
            });
            return;
        }
        CurrentShowState = WSPShowState.Hide;
        completed?.Invoke();
    }

    protected virtual void OnHideCompleted() { }

    /// <summary>
    /// Takes no arguments so that it can serve directly as a back button's handler.
    /// </summary>
    public void Exit() => Hide(true, null);

    private bool StateEnded(int hash)
    {
        var info = anim!.GetCurrentAnimatorStateInfo(0);
        // The name is checked because the animator may still report the previous state, whose time
        // can already be past the end. A time of 1 is the end of the clip, so a 0.3 s clip counts
        // as ended from about 0.297 s.
        return info.IsName(hash) && info.NormalizedTime >= 0.99f;
    }
}
