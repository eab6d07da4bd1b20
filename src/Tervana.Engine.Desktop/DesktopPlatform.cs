using System.Numerics;
using Tervana.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

/// <summary>What the desktop host gives the runtime: window size, text, sound, clipboard, drawing and input.
/// Made after the window is open, used on the window's thread.</summary>
public sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly GlyphCache _glyphs;
    private readonly RaylibAudio _audio;

    /// <summary>With text from a cache made already (beside the window's opening); the platform disposes it.</summary>
    public DesktopPlatform(GlyphCache glyphs, bool audio = true)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        _glyphs = glyphs;
        try
        {
            _audio = new RaylibAudio(audio);
        }
        catch
        {
            _glyphs.Dispose();
            throw;
        }
        Renderer = new RaylibRenderer(_glyphs);
        UpdateScreenSize();
    }

    /// <summary>The font shipped next to the binary.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "Tervana-Sans.ttf");

    public Vector2 ScreenSize { get; private set; }
    public ITextMetrics Text => _glyphs;
    public GlyphCache Glyphs => _glyphs;
    public IAudioOutput Audio => _audio;
    public RaylibAudio Sound => _audio;
    public IClipboard Clipboard { get; } = new RaylibClipboard();
    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool IsFocused => IsWindowFocused();
    public bool IsMinimized => IsWindowMinimized();

    public void Quit() => QuitRequested = true;

    /// <summary>The frame cap, if any.</summary>
    public int TargetFps { get; set; }

    /// <summary>The monitor's refresh rate, lowered to the frame cap; 60 when the monitor reports none.</summary>
    public float FrameRate
    {
        get
        {
            int hz = GetMonitorRefreshRate(GetCurrentMonitor());
            if (hz <= 0) hz = 60;
            return TargetFps > 0 ? Math.Min(hz, TargetFps) : hz;
        }
    }

    /// <summary>From the monitor the window is on: its size in drawn pixels over the millimetres it reports.</summary>
    public float? PixelsPerMillimetre
    {
        get
        {
            int m = GetCurrentMonitor();
            int mm = GetMonitorPhysicalWidth(m), width = GetMonitorWidth(m), sw = GetScreenWidth();
            if (mm <= 0 || width <= 0 || sw <= 0) return null;
            // The monitor's width is in window units; the frame is drawn in render pixels.
            return width * (ScreenSize.X / sw) / mm;
        }
    }

    /// <summary>Turns the window between portrait and landscape, keeping its size (a scene that plays sideways asks for this).</summary>
    public void RequestLandscape(bool landscape)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (landscape == w > h || w == h) return;
        SetWindowSize(h, w);
    }

    /// <summary>Before a frame: the size the frame is drawn at, finished sounds, and this frame's input.</summary>
    public Engine.Input.InputEvent[] BeginFrame()
    {
        UpdateScreenSize();
        _audio.Update();
        int sw = GetScreenWidth(), sh = GetScreenHeight();
        // Pointer positions arrive in window units; the frame is drawn in render pixels.
        var scale = sw > 0 && sh > 0 ? new Vector2(ScreenSize.X / sw, ScreenSize.Y / sh) : Vector2.One;
        return Input.Collect(scale);
    }

    private void UpdateScreenSize() => ScreenSize = new Vector2(Math.Max(1, GetRenderWidth()), Math.Max(1, GetRenderHeight()));

    public void Dispose()
    {
        Renderer.Dispose();
        _audio.Dispose();
        _glyphs.Dispose();
    }
}
