using System.Numerics;
using Tervana.Engine.Audio;
using Tervana.Engine.Input;
using Tervana.Engine.Rendering;

namespace Tervana.Engine.Hosting;

/// <summary>
/// A host without a window: fixed frame steps, injected input, recorded audio, a fixed text metric.
/// Every test runs on it, so it steps the runtime exactly as the desktop host does.
/// The runtime catches and logs what a hook, a handler, a routine or a scene build throws, so that one
/// fault does not stop the app; here such an exception fails the step instead (see
/// <see cref="ExpectLoggedException"/>), since a test would otherwise pass over it.
/// </summary>
public sealed class HeadlessHost : IPlatform, IDisposable
{
    public const float DefaultFrameStep = 1f / 60f;

    private readonly List<InputEvent> _pending = new();
    private readonly List<string> _expected = new();
    private readonly List<string> _unexpected = new();

    public Runtime Runtime { get; }
    public Vector2 ScreenSize { get; set; } = new(540, 960);
    public ITextMetrics Text { get; } = new FixedTextMetrics();
    public RecordingAudio RecordedAudio { get; } = new();
    public IAudioOutput Audio => RecordedAudio;
    public MemoryClipboard MemoryClipboard { get; } = new();
    public IClipboard Clipboard => MemoryClipboard;
    public bool QuitRequested { get; private set; }
    /// <summary>Tests set these to act out a window losing focus or being minimised.</summary>
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public float FrameStep { get; set; } = DefaultFrameStep;
    public RecordingRenderer? Renderer { get; set; }
    /// <summary>What the display reports of its size; null as a display that reports nothing.</summary>
    public float? PixelsPerMillimetre { get; set; }

    public HeadlessHost(string dataDir, bool logToStandardError = false, string version = "1.0")
        : this(new RuntimeOptions { DataDir = dataDir, LogToStandardError = logToStandardError, Version = version })
    {
    }

    public HeadlessHost(RuntimeOptions options)
    {
        Runtime = new Runtime(this, options);
        Runtime.Log.Logged += OnLogged;
    }

    /// <summary>Every caught exception logged on the frame loop, as "Type: message", expected or not.</summary>
    public List<string> LoggedExceptions { get; } = new();

    /// <summary>When false, caught exceptions are only logged, as in the app.</summary>
    public bool FailOnLoggedExceptions { get; set; } = true;

    /// <summary>A caught exception whose "Type: message" contains <paramref name="fragment"/> is expected: it does not fail.</summary>
    public void ExpectLoggedException(string fragment) => _expected.Add(fragment);

    private void OnLogged(string message, string stackTrace, LogKind kind)
    {
        if (kind != LogKind.Exception) return;
        LoggedExceptions.Add(message);
        if (!_expected.Exists(f => message.Contains(f, StringComparison.Ordinal)))
            _unexpected.Add(stackTrace.Length > 0 ? message + "\n" + stackTrace.TrimEnd() : message);
    }

    /// <summary>Throws when a caught exception that was not expected has been logged since the last check.</summary>
    public void ThrowOnUnexpectedExceptions()
    {
        if (_unexpected.Count == 0 || !FailOnLoggedExceptions) return;
        var text = string.Join("\n\n", _unexpected);
        _unexpected.Clear();
        throw new UnexpectedLoggedException(text);
    }

    /// <summary>Raised after every frame, for tests that watch what the screen shows over time.</summary>
    public event Action? FrameDone;

    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames; injected input goes into the first of them. Draws each frame when a renderer is set.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var events = _pending.Count > 0 ? _pending.ToArray() : null;
            _pending.Clear();
            Runtime.Frame(FrameStep, events);
            if (Renderer != null) Runtime.Render(Renderer);
            FrameDone?.Invoke();
            ThrowOnUnexpectedExceptions();
        }
    }

    /// <summary>Runs frames until this much real (unscaled) time has passed.</summary>
    public void Run(float seconds)
    {
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / FrameStep - 1e-4f));
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10f)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameStep);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Inject(InputEvent e) => _pending.Add(e);

    /// <summary>A press and release at a screen point, across two frames as a finger would.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Inject(InputEvent.Move(screenPoint));
        Inject(InputEvent.Down(screenPoint));
        Step();
        Inject(InputEvent.Up(screenPoint));
        Step();
    }

    /// <summary>Taps the middle of a UI object's rectangle, or the world position of any other object.</summary>
    public void Tap(SceneObject target) => Tap(ScreenPointOf(target));

    public Vector2 ScreenPointOf(SceneObject target) => ScreenPoint.Of(target);

    public void PressKey(Key key)
    {
        Inject(InputEvent.Press(key));
        Step();
        Inject(InputEvent.Release(key));
        Step();
    }

    public void TypeText(string text)
    {
        foreach (char c in text) Inject(InputEvent.Typed(c));
        Step();
    }

    /// <summary>Ends the runtime; an unexpected exception logged since the last step (or while ending) throws here.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        ThrowOnUnexpectedExceptions();
    }
}

/// <summary>A caught exception, logged during a headless step, that the test did not say it expected.</summary>
public sealed class UnexpectedLoggedException(string logged)
    : Exception("The runtime caught and logged an exception the test did not expect:\n" + logged);

/// <summary>Every character is 0.5 em wide (1 em for CJK and other wide characters), so layout is predictable.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public float MeasureWidth(string text, float pixelSize)
    {
        float w = 0;
        foreach (char c in text) w += IsWide(c) ? pixelSize : pixelSize * 0.5f;
        return w;
    }

    public static bool IsWide(char c) => c >= 0x2E80;
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}

/// <summary>Records each play. A clip counts as playing until it is stopped; tests look at <see cref="Played"/>.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, float Volume, bool Loop)> _playing = new();
    private int _next;

    public bool Available { get; set; } = true;
    public List<(AudioClip Clip, float Volume, bool Loop)> Played { get; } = new();
    public IEnumerable<string> PlayedNames => Played.Select(p => p.Clip.Name);

    public int Play(AudioClip clip, float volume, bool looping)
    {
        Played.Add((clip, volume, looping));
        if (!Available) return 0;
        _playing[++_next] = (clip, volume, looping);
        return _next;
    }

    public void StopPlaying(int handle) => _playing.Remove(handle);
    public bool IsPlaying(int handle) => _playing.ContainsKey(handle);

    public void SetVolume(int handle, float volume)
    {
        if (_playing.TryGetValue(handle, out var p)) _playing[handle] = p with { Volume = volume };
    }
}

/// <summary>
/// Keeps what a frame drew, for tests of drawing order and placement. In binocular mode it keeps both eyes'
/// passes, each operation and element marked with the pass that drew it.
/// </summary>
public sealed class RecordingRenderer : IEyeRenderer, IElementRecorder
{
    public readonly record struct Op(string Kind, RectF Rect, Color Color, string? Text = null, Texture? Texture = null, RectF Source = default, float Rotation = 0,
        bool Bold = false, Vector2 Origin = default, Vector2 Wave = default, Color Paper = default, Eye Pass = Eye.Both);

    private bool _inEyes;

    public List<Op> Ops { get; } = new();
    /// <summary>
    /// The elements drawn, in order, with the eye that sees each (Both when the mode is off; an element for both
    /// eyes in a binocular frame is listed once for each eye).
    /// </summary>
    public List<(Eye Pass, Behaviour Element)> Drawn { get; } = new();
    /// <summary>The eye now drawn for.</summary>
    public Eye Pass { get; private set; } = Eye.Both;
    /// <summary>The settings of the last binocular frame, null after a mono one.</summary>
    public BinocularView? Composed { get; private set; }
    public RectF? Clip { get; private set; }
    /// <summary>On, every binocular frame is preceded by a sample walk (recorded as the ops of kind "sample").</summary>
    public bool Samples { get; set; }

    public IEnumerable<Behaviour> DrawnIn(Eye pass) => Drawn.Where(d => d.Pass == pass).Select(d => d.Element);

    public bool BeginEyeSample(BinocularView view)
    {
        if (!Samples) return false;
        BeginBinocular(view);
        Ops.Add(new Op("sample", default, Color.Clear));
        return true;
    }

    public void EndEyeSample() => Ops.Add(new Op("sample-end", default, Color.Clear));

    public void BeginBinocular(BinocularView view)
    {
        if (!_inEyes)
        {
            Ops.Clear();
            Drawn.Clear();
        }
        _inEyes = true;
        Composed = view;
        Pass = Eye.Both;
    }

    public void SetEye(Eye eye) => Pass = eye;

    public void EndBinocular()
    {
        Ops.Add(new Op("binocular-end", default, Color.Clear));
        _inEyes = false;
        Pass = Eye.Both;
    }

    public void BeginElement(Behaviour element)
    {
        if (_inEyes && Pass == Eye.Both)
        {
            Drawn.Add((Eye.Amblyopic, element));
            Drawn.Add((Eye.Fellow, element));
        }
        else Drawn.Add((Pass, element));
    }

    public void Clear(Color color)
    {
        if (!_inEyes)
        {
            Ops.Clear();
            Drawn.Clear();
            Composed = null;
        }
        Add(new Op("clear", default, color));
    }

    private void Add(Op op) => Ops.Add(op with { Pass = Pass });

    public void SetClip(RectF? screenRect) => Clip = screenRect;
    public void DrawTexture(Texture texture, RectF source, RectF destination, Vector2 origin, float rotation, Color tint) =>
        Add(new Op("texture", destination, tint, Texture: texture, Source: source, Rotation: rotation));
    public void DrawRect(RectF destination, Color color) => Add(new Op("rect", destination, color));
    /// <summary>Off, it records stripes as the tile a renderer without per-pixel stripes draws.</summary>
    public bool DrawsStripes { get; set; } = true;
    public bool DrawStripes(RectF destination, Vector2 origin, Vector2 wave, Color ink, Color paper)
    {
        if (!DrawsStripes) return false;
        Add(new Op("stripes", destination, ink, Origin: origin, Wave: wave, Paper: paper));
        return true;
    }
    public void DrawRoundedRect(RectF destination, float radius, Color color) => Add(new Op("rounded", destination, color));
    public void DrawRoundedGradient(RectF destination, float radius, Color top, Color bottom) => Add(new Op("gradient", destination, top));
    public void DrawRoundedOutline(RectF destination, float radius, float thickness, Color color) => Add(new Op("outline", destination, color));
    public void DrawText(string text, Vector2 position, float pixelSize, Color color, bool bold = false) =>
        Add(new Op("text", new RectF(position.X, position.Y, 0, pixelSize), color, text, Bold: bold));
}
