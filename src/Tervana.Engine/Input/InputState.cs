/*
 * Turns a frame's list of input events into state that can be queried at any point in that frame.
 * BeginFrame must run once per frame before the queries: it clears what lasts one frame, then
 * applies the events in order. Held keys, the held pointer and its position carry over from frame
 * to frame, while the down and up answers do not.
 */
using System.Numerics;

namespace Tervana.Engine.Input;

public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End,
    LeftControl, RightControl, LeftShift, RightShift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum InputEventKind { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp, KeyRepeat, Text, Wheel }

/// <summary>One input event of a frame, in screen pixels (origin top-left).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, char Character = '\0', float Wheel = 0)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    /// <summary>
    /// Position is skipped here and stays at (0, 0), so a key event says nothing about where the
    /// pointer is.
    /// </summary>
    public static InputEvent Press(Key k) => new(InputEventKind.KeyDown, Key: k);
    public static InputEvent Release(Key k) => new(InputEventKind.KeyUp, Key: k);
    public static InputEvent Repeat(Key k) => new(InputEventKind.KeyRepeat, Key: k);
    public static InputEvent Typed(char c) => new(InputEventKind.Text, Character: c);
    public static InputEvent Scroll(Vector2 p, float amount) => new(InputEventKind.Wheel, p, Wheel: amount);
}

/// <summary>The frame's input: what went down or up this frame, what is held, where the pointer is.</summary>
public sealed class InputState
{
    /// <summary>
    /// Survives BeginFrame, unlike the two sets below; a key leaves it only through a KeyUp event.
    /// </summary>
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    public IReadOnlyList<InputEvent> Events { get; private set; } = Array.Empty<InputEvent>();
    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }

    /// <summary>The device's back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => _down.Contains(Key.Escape);

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool Control => _held.Contains(Key.LeftControl) || _held.Contains(Key.RightControl);

    internal void BeginFrame(IReadOnlyList<InputEvent> events)
    {
        // Keeps the caller's list itself, not a copy, so later changes to that list would show
        // here. Repeat, text and wheel events alter no other state and can be read only from this
        // list.
        Events = events;
        _down.Clear();
        _up.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    // Add returns false for a key already held, so a second KeyDown without a
                    // KeyUp between them does not count as a new press.
                    if (_held.Add(e.Key)) _down.Add(e.Key);
                    break;
                case InputEventKind.KeyUp:
                    _held.Remove(e.Key);
                    // Recorded even if the key was not held. A press and release in one frame
                    // leave GetKeyDown and GetKeyUp true but GetKey false, so a quick tap is not
                    // lost.
                    _up.Add(e.Key);
                    break;
                case InputEventKind.PointerDown:
                    PointerPosition = e.Position;
                    PointerHeld = true;
                    PointerWentDown = true;
                    break;
                case InputEventKind.PointerUp:
                    PointerPosition = e.Position;
                    // PointerWentDown is left alone: a down and up in the same frame set both
                    // flags and end with PointerHeld false.
                    PointerHeld = false;
                    PointerWentUp = true;
                    break;
                case InputEventKind.PointerMove:
                    PointerPosition = e.Position;
                    break;
            }
        }
    }
}
