/*
 * Turns input events into calls on UI handlers, tapped world objects and the focused field.
 * ProcessInput replays the events in order: a press runs HitTest and stores the hit object with
 * its press and drag handlers, a move beyond the threshold turns the press into a drag, and the
 * release delivers the click and clears that state. Callbacks run through Guard, so an exception
 * is logged and the sequence goes on. OnSceneChanged drops references to objects that are no
 * longer live.
 */
using System.Numerics;
using Tervana.Engine.Input;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Ui;

/// <summary>
/// Routes the pointer and keys: a press goes to the topmost UI element under the pointer, a press that
/// hits no UI goes to the world object whose body is under it, keys and text go to the focused field.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// Compared with the straight distance from the press point, and only a greater distance starts
    /// a drag: exactly 12 is still a press.
    /// </summary>
    private const float DragThreshold = 12f;

    private readonly Runtime _rt;
    /// <summary>
    /// One instance is reused and overwritten for each event, so a handler that needs its values
    /// later must copy them.
    /// </summary>
    private readonly UiPointer _pointer = new();
    /// <summary>
    /// Set even when the hit object is not interactable, so a press on a disabled panel still
    /// counts as being on UI.
    /// </summary>
    private SceneObject? _pressed;
    /// <summary>
    /// Becomes null once a drag starts, which is what keeps PointerUp from sending a click.
    /// </summary>
    private SceneObject? _pressHandlerObject;
    private IUiDragHandler? _dragHandler;
    private bool _dragging;
    private Vector2 _last;

    public UiSystem(Runtime rt) => _rt = rt;

    public IUiFocusable? Focused { get; private set; }

    /// <summary>True while the pointer went down on UI this press (games ignore such presses).</summary>
    public bool PressIsOnUi => _pressed != null;

    public void SetFocus(IUiFocusable? target)
    {
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        // Cleared before OnBlur, so a blur handler that calls SetFocus(null) returns at once
        // instead of blurring again.
        Focused = null;
        old?.OnBlur();
        Focused = target;
        target?.OnFocus();
    }

    /// <summary>Is there a UI element that takes presses under this screen point?</summary>
    public bool IsPointerOverUi(Vector2 screen) => HitTest(screen) != null;

    public bool IsPointerOverUi() => IsPointerOverUi(_rt.Input.PointerPosition);

    /// <summary>The topmost pressable UI object under a screen point, over every overlay canvas.</summary>
    public SceneObject? HitTest(Vector2 screen, bool includeBehindWorld = false)
    {
        // Overlay canvases come first, then higher sort orders, and the first canvas with a hit
        // wins. Canvases of other modes are searched only on request, after the overlays.
        var canvases = _rt.FindAll<Canvas>()
            .Where(c => c.IsActive && FrameRenderer.IsRootCanvas(c) && (includeBehindWorld || c.Mode == CanvasMode.Overlay))
            .OrderByDescending(c => c.Mode == CanvasMode.Overlay ? 1 : 0)
            .ThenByDescending(c => c.SortOrder)
            .ToList();
        foreach (var c in canvases)
        {
            SceneObject? hit = null;
            HitTree(c.Owner, c, screen, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Walks parents before children and siblings in order, and a later hit replaces an earlier
    /// one. The result is therefore the last match: a child over its parent, a later sibling over
    /// an earlier one.
    /// </summary>
    private static void HitTree(SceneObject o, Canvas canvas, Vector2 screen, ref SceneObject? hit)
    {
        if (!o.ActiveSelf) return;
        var group = o.Get<UiGroup>();
        if (group != null && group.IsActive && !group.BlocksRaycasts) return;
        var rect = o.Rect;
        bool inside = rect != null && ScreenRect(rect, canvas).Contains(screen);
        // Only an active mask cuts off the subtree; without one, children reaching outside their
        // parent's rectangle can still be hit.
        if (rect != null && !inside && o.Get<UiMask>() is { IsActive: true }) return;
        if (inside)
        {
            foreach (var b in o.Behaviours)
                if (b is UiGraphic { RaycastTarget: true } g && g.IsActive) { hit = o; break; }
        }
        for (int i = 0; i < o.ChildCount; i++) HitTree(o.GetChild(i), canvas, screen, ref hit);
    }

    private static RectF ScreenRect(UiRect rect, Canvas canvas)
    {
        var r = rect.CanvasRect;
        var a = canvas.CanvasToScreen(r.Min);
        var b = canvas.CanvasToScreen(r.Max);
        // Canvas y points up and screen y down, so the corners swap vertically and min and max
        // must be taken again.
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static SceneObject? NearestWith<T>(SceneObject? o) where T : class
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.Behaviours.Any(b => b is T && b.IsActive)) return x;
        return null;
    }

    /// <summary>
    /// The array is a snapshot, so a handler may add or remove behaviours while the callers loop.
    /// </summary>
    private static IEnumerable<T> HandlersOn<T>(SceneObject? o) where T : class =>
        o == null ? Enumerable.Empty<T>() : o.Behaviours.Where(b => b.IsActive).OfType<T>().ToArray();

    private static bool Interactable(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x.Get<UiGroup>() is { IsActive: true, Interactable: false }) return false;
        return true;
    }

    internal void ProcessInput(InputState input)
    {
        foreach (var e in input.Events)
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerDown(e.Position); break;
                case InputEventKind.PointerMove: PointerMove(e.Position); break;
                case InputEventKind.PointerUp: PointerUp(e.Position); break;
                case InputEventKind.Wheel: Wheel(e.Position, e.Wheel); break;
                case InputEventKind.KeyDown or InputEventKind.KeyRepeat or InputEventKind.KeyUp or InputEventKind.Text:
                    // A field that became inactive loses focus before the key is delivered, so it
                    // does not receive it.
                    if (Focused is Behaviour fb && !fb.IsActive) SetFocus(null);
                    Focused?.OnKey(e);
                    break;
            }
        }
    }

    private void PointerDown(Vector2 p)
    {
        _pointer.ScreenPosition = _pointer.PressPosition = p;
        _pointer.Delta = Vector2.Zero;
        _pointer.Dragging = false;
        _last = p;
        _dragging = false;
        var hit = HitTest(p);
        // Runs before the press handlers, so a field pressed now can take focus in OnPointerDown
        // without losing it again. A press on a child of the focused field keeps the focus.
        if (Focused is Behaviour focused && (hit == null || !IsInside(hit, focused.Owner))) SetFocus(null);
        _pressed = hit;
        if (hit == null)
        {
            TapWorld(p);
            return;
        }
        if (!Interactable(hit)) { _pressHandlerObject = null; _dragHandler = null; return; }
        _pressHandlerObject = NearestWith<IUiPointerHandler>(hit);
        // The drag handler may sit on an ancestor of the press handler, as with a button inside a
        // scrolled view.
        _dragHandler = HandlersOn<IUiDragHandler>(NearestWith<IUiDragHandler>(hit)).FirstOrDefault();
        foreach (var h in HandlersOn<IUiPointerHandler>(_pressHandlerObject)) Guard(() => h.OnPointerDown(_pointer));
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    private void PointerMove(Vector2 p)
    {
        _pointer.Delta = p - _last;
        _pointer.ScreenPosition = p;
        _last = p;
        if (_pressed == null || _dragHandler == null) return;
        if (!_dragging && Vector2.Distance(p, _pointer.PressPosition) > DragThreshold)
        {
            _dragging = _pointer.Dragging = true;
            // A drag cancels the press: the element under it gets its release but no click.
            foreach (var h in HandlersOn<IUiPointerHandler>(_pressHandlerObject)) Guard(() => h.OnPointerUp(_pointer));
            _pressHandlerObject = null;
            // Reports the whole way since the press, so the part below the threshold is not lost.
            // Pressed at y 100 and moved to 108, then 115, the first drag gets 15 rather than 7.
            _pointer.Delta = p - _pointer.PressPosition;
            Guard(() => _dragHandler.OnBeginDrag(_pointer));
        }
        if (_dragging) Guard(() => _dragHandler.OnDrag(_pointer));
    }

    private void PointerUp(Vector2 p)
    {
        // A release at a new position is handled as a move first, so it can still start a drag and
        // cancel the click.
        if (p != _last) PointerMove(p);
        _pointer.ScreenPosition = p;
        if (_dragging && _dragHandler != null) Guard(() => _dragHandler.OnEndDrag(_pointer));
        var target = _pressHandlerObject;
        if (target != null)
        {
            var handlers = HandlersOn<IUiPointerHandler>(target);
            foreach (var h in handlers) Guard(() => h.OnPointerUp(_pointer));
            // Tested after OnPointerUp, so changes made by the release count. A click needs the
            // target live and active, with the pointer over it or a descendant.
            var over = HitTest(p);
            if (target.IsLive() && target.ActiveInHierarchy && over != null && IsInside(over, target))
                foreach (var h in handlers) Guard(() => h.OnPointerClick(_pointer));
        }
        _pressed = null;
        _pressHandlerObject = null;
        _dragHandler = null;
        _dragging = false;
    }

    private void Wheel(Vector2 p, float amount)
    {
        var hit = HitTest(p);
        var handler = HandlersOn<IUiDragHandler>(NearestWith<IUiDragHandler>(hit)).FirstOrDefault();
        if (handler == null) return;
        _pointer.ScreenPosition = p;
        _pointer.Wheel = amount;
        Guard(() => handler.OnScroll(_pointer));
    }

    /// <summary>
    /// Tries active cameras from the highest depth down. One whose viewport misses the point, or
    /// that finds no body there, passes the tap to the next; the first body found ends the search.
    /// </summary>
    private void TapWorld(Vector2 p)
    {
        if (_rt.Physics == null) return;
        var cams = _rt.FindAll<WorldCamera>().Where(c => c.IsActive).OrderByDescending(c => c.Depth);
        foreach (var cam in cams)
        {
            if (!cam.PixelViewport.Contains(p)) continue;
            var world = cam.ScreenToWorld(p);
            var obj = _rt.Physics.PickAt(new Vector2(world.X, world.Y));
            if (obj == null) continue;
            foreach (var b in obj.Behaviours.ToArray())
                if (b.IsActive) Guard(b.OnTap);
            return;
        }
    }

    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { GameLog.Exception(e); }
    }

    internal void OnSceneChanged()
    {
        // Dead objects get no release, end-drag or blur callback; the references are just dropped.
        // A press on an object that is still live goes on.
        if (_pressed != null && !_pressed.IsLive()) { _pressed = null; _pressHandlerObject = null; _dragHandler = null; _dragging = false; }
        if (Focused is Behaviour b && !b.IsLive()) Focused = null;
    }
}
