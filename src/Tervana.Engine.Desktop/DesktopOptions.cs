namespace Tervana.Engine.Desktop;

/// <summary>How the desktop host opens its window and when it stops by itself.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Tervana";
    /// <summary>Where to save a PNG of a frame; the host quits after saving it.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Unscaled seconds since start (the runtime's real-time clock) after which the screenshot is taken.</summary>
    public float ScreenshotAfter { get; init; }
    /// <summary>
    /// Further PNGs taken on the way, each once its unscaled time has come, without quitting; a pair a moment
    /// apart shows what moves.
    /// </summary>
    public IReadOnlyList<(string Path, float After)> ExtraScreenshots { get; init; } = Array.Empty<(string, float)>();
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Open the window unmapped (nothing on screen; some X servers then skip drawing it).</summary>
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frame-rate cap; 0 for none.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>4x multisampling; without it the renderer fades the edges of rounded shapes itself.</summary>
    public Multisampling Multisampling { get; init; } = Multisampling.ByRenderer;
    /// <summary>A file that keeps the renderer's name between runs, for <see cref="Multisampling.ByRenderer"/>.</summary>
    public string? RendererMemoryPath { get; init; }
    /// <summary>False keeps the sound device closed (the app runs silent).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The window's icon (RGBA); none leaves the window system's default.</summary>
    public Rendering.Texture? Icon { get; init; }
    /// <summary>The font file; by default the one shipped next to the binary.</summary>
    public string? FontPath { get; init; }
    /// <summary>
    /// Called once the first frame is on screen, before the second: start-up work the first frame does not
    /// need goes here. A run that stops after one frame never calls it.
    /// </summary>
    public Action? AfterFirstFrame { get; init; }
    /// <summary>
    /// Start-up work that runs while the window opens, giving the options the host goes on with. Only the
    /// window's size, title, flags and the renderer memory it reads are taken from these options; once the window
    /// is open the host waits for the work and uses what it gives for everything else. A failure fails the start.
    /// </summary>
    public Task<DesktopOptions>? Preparing { get; init; }
}
