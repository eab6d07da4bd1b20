using System.Numerics;

namespace Tervana.Engine.Ui;

/// <summary>A list of listeners; a listener that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { GameLog.Exception(e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    public int Count => _listeners.Count;
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { GameLog.Exception(e); }
        }
    }
}

/// <summary>A pointer event as a UI element sees it.</summary>
public sealed class UiPointer
{
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    public float Wheel { get; internal set; }
    public bool Dragging { get; internal set; }
}

/// <summary>Behaviours on a pressed UI object (or its parents) that take presses and clicks.</summary>
public interface IUiPointerHandler
{
    void OnPointerDown(UiPointer e) { }
    void OnPointerUp(UiPointer e) { }
    /// <summary>A press and release on the same element without a drag in between.</summary>
    void OnPointerClick(UiPointer e) { }
}

/// <summary>Takes drags that start on it (scroll views); a drag cancels the click of the element under it.</summary>
public interface IUiDragHandler
{
    void OnBeginDrag(UiPointer e);
    void OnDrag(UiPointer e);
    void OnEndDrag(UiPointer e);
    void OnScroll(UiPointer e) { }
}

/// <summary>Takes key presses and typed text while focused (input fields).</summary>
public interface IUiFocusable
{
    void OnFocus();
    void OnBlur();
    void OnKey(Input.InputEvent e);
}
