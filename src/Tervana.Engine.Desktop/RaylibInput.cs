using System.Numerics;
using System.Text;
using Raylib_cs;
using Tervana.Engine.Input;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

/// <summary>Turns raylib's input state into the engine's events, once per frame after raylib polled the window.</summary>
public sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();
    private readonly List<InputEvent> _events = new();
    private readonly HashSet<Key> _pressedThisFrame = new();
    private Vector2? _lastPointer;

    public static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;

    /// <summary>The key of the engine for a raylib key; <see cref="Key.None"/> for keys the engine does not know.</summary>
    public static Key ToKey(KeyboardKey k)
    {
        foreach (var (key, rl) in Keys)
            if (rl == k) return key;
        return Key.None;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    /// <summary>
    /// This frame's events: pointer move, press and release of the left button, the wheel, keys, then typed
    /// text.
    /// </summary>
    /// <param name="pointerScale">Render pixels per window unit, for screens where the two differ.</param>
    public InputEvent[] Collect(Vector2 pointerScale)
    {
        _events.Clear();
        var p = GetMousePosition() * pointerScale;
        if (_lastPointer != p)
        {
            _events.Add(InputEvent.Move(p));
            _lastPointer = p;
        }
        if (IsMouseButtonPressed(MouseButton.Left)) _events.Add(InputEvent.Down(p));
        if (IsMouseButtonReleased(MouseButton.Left)) _events.Add(InputEvent.Up(p));
        float wheel = GetMouseWheelMove();
        if (wheel != 0) _events.Add(InputEvent.Scroll(p, wheel));

        // The queue holds presses that began and ended within one frame, which the key states miss.
        _pressedThisFrame.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = ToKey((KeyboardKey)k);
            if (key != Key.None && _pressedThisFrame.Add(key)) _events.Add(InputEvent.Press(key));
        }
        foreach (var (key, rl) in Keys)
        {
            if (IsKeyPressed(rl) && _pressedThisFrame.Add(key)) _events.Add(InputEvent.Press(key));
            else if (IsKeyPressedRepeat(rl)) _events.Add(InputEvent.Repeat(key));
            if (IsKeyReleased(rl) || (_pressedThisFrame.Contains(key) && !IsKeyDown(rl))) _events.Add(InputEvent.Release(key));
        }

        Span<char> units = stackalloc char[2];
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 0x20 || c == 0x7f || !Rune.IsValid(c)) continue;
            int n = new Rune(c).EncodeToUtf16(units);
            for (int i = 0; i < n; i++) _events.Add(InputEvent.Typed(units[i]));
        }
        return _events.Count == 0 ? Array.Empty<InputEvent>() : _events.ToArray();
    }
}
