using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tervana.Engine.Desktop;

/// <summary>Runs a runtime in a raylib window until the window closes, the app quits, or a scripted stop.</summary>
public static class DesktopHost
{
    /// <summary>
    /// Opens the window, makes the platform, asks <paramref name="boot"/> for the runtime and runs frames:
    /// input, <see cref="Runtime.Frame"/>, drawing. Returns 0, or 1 when start-up, a frame or the
    /// requested screenshot failed. The runtime is disposed before the window closes.
    /// </summary>
    public static int Run(DesktopOptions options, Func<Hosting.IPlatform, Runtime> boot)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(boot);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        bool multisampling = GraphicsInfo.ChooseMultisampling(options.Multisampling, GraphicsInfo.Remembered(options.RendererMemoryPath));
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        // Beside the window's opening, which takes far longer: the text cache reads a font file of megabytes and
        // sets its tables up, and the first signal registration starts the runtime's signal handling.
        string fontPath = options.FontPath ?? DesktopPlatform.DefaultFontPath;
        var glyphsSoon = Beside(() => new GlyphCache(fontPath));
        var signalsSoon = Beside(() => new CloseSignals());
        SetTraceLogLevel(TraceLevel);
        SetConfigFlags(flags);
        var display = DisplayProbe.Open();
        if (display != null)
        {
            InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
            display.Dispose();
        }
        if (display == null || !IsWindowReady())
        {
            Console.Error.WriteLine("[error] The window could not be opened (is a display available?).");
            Abandon(glyphsSoon, signalsSoon);
            return 1;
        }
        if (options.Preparing != null)
        {
            try
            {
                options = Finished(options.Preparing) with { Preparing = null };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"[error] {e}");
                Abandon(glyphsSoon, signalsSoon);
                CloseWindow();
                return 1;
            }
        }
        FitToMonitor();
        // Escape is the device's back key, not a way out.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(180, 180);
        if (options.Icon != null) SetIcon(options.Icon);
        if (options.TargetFps > 0) SetTargetFPS(options.TargetFps);
        string? renderer = GraphicsInfo.CurrentRenderer();
        if (renderer != null) GraphicsInfo.Remember(options.RendererMemoryPath, renderer);

        DesktopPlatform? platform = null;
        Runtime? runtime = null;
        using var signals = Finished(signalsSoon);
        try
        {
            platform = new DesktopPlatform(Finished(glyphsSoon), options.Audio);
            platform.Renderer.SmoothEdges = !multisampling;
            platform.TargetFps = options.TargetFps;
            runtime = boot(platform);
            GameLog.Info($"Renderer: {renderer ?? "unknown"}; 4x multisampling {(multisampling ? "asked for" : "off")}, {GraphicsInfo.CurrentSamples()?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"} samples per pixel.");
            return Loop(options, platform, runtime, signals);
        }
        catch (Exception e)
        {
            if (Runtime.Current != null) GameLog.Exception(e);
            else Console.Error.WriteLine($"[error] {e}");
            return 1;
        }
        finally
        {
            runtime?.Dispose();
            platform?.Dispose();
            CloseWindow();
            signals.Closed();
        }
    }

    /// <summary>What the window library logs; set once here, and put back by whatever lowers it for a while.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private static Task<T> Beside<T>(Func<T> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The result of work done beside the window's opening, which took far longer: this rarely waits.</summary>
#pragma warning disable RS0030
    private static T Finished<T>(Task<T> work) => work.GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>A start that failed before the frame loop lets go of what was made beside the window.</summary>
    private static void Abandon(Task<GlyphCache> glyphs, Task<CloseSignals> signals)
    {
        Release(glyphs);
        Release(signals);

        static void Release<T>(Task<T> made) where T : IDisposable
        {
            ((IAsyncResult)made).AsyncWaitHandle.WaitOne();
            if (made.IsCompletedSuccessfully) Finished(made).Dispose();
        }
    }

    /// <summary>Room left on the monitor for a task bar and the window's title bar.</summary>
    public const int MonitorMargin = 48;

    /// <summary>
    /// The window size that fits a monitor of that size: the asked size, or that size scaled down (same shape)
    /// when it is taller or wider than the monitor less <see cref="MonitorMargin"/>. An unknown monitor changes nothing.
    /// </summary>
    public static (int Width, int Height) FittedSize(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        float k = MathF.Min(1f, MathF.Min((monitorWidth - MonitorMargin) / (float)width, (monitorHeight - MonitorMargin) / (float)height));
        if (k >= 1f || k <= 0f) return (width, height);
        return (Math.Max(1, (int)(width * k)), Math.Max(1, (int)(height * k)));
    }

    /// <summary>
    /// A portrait window taller than the screen (a 768-pixel laptop) would hide its bottom, where the tab bar
    /// and most buttons are; the frame follows the window's size, so a smaller window shows all of it.
    /// </summary>
    private static void FitToMonitor()
    {
        int m = GetCurrentMonitor();
        int mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        int w = GetScreenWidth(), h = GetScreenHeight();
        var (fw, fh) = FittedSize(w, h, mw, mh);
        if (fw == w && fh == h) return;
        SetWindowSize(fw, fh);
        var origin = GetMonitorPosition(m);
        SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + Math.Max(0, (mh - fh) / 2));
    }

    private static unsafe void SetIcon(Rendering.Texture icon)
    {
        fixed (byte* px = icon.Pixels)
        {
            // The window system copies the pixels, so they need to live only for this call.
            var image = new Image { Data = px, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetWindowIcon(image);
        }
    }

    private static int Loop(DesktopOptions options, DesktopPlatform platform, Runtime runtime, CloseSignals signals)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        int nextExtra = 0;
        while (!WindowShouldClose() && !platform.QuitRequested)
        {
            if (signals.RequestedBy is { } signal)
            {
                GameLog.Info($"{signal} received: closing as the window's close button does.");
                break;
            }
            if (frames == 1) AfterFirstFrame(options, platform, runtime);
            var events = platform.BeginFrame();
            double now = clock.Elapsed.TotalSeconds;
            runtime.Frame((float)(now - last), events);
            last = now;

            BeginDrawing();
            platform.Renderer.BeginFrame();
            runtime.Render(platform.Renderer);
            platform.Renderer.EndFrame();
            frames++;
            // Read back before the buffers swap: afterwards the back buffer is undefined.
            while (nextExtra < options.ExtraScreenshots.Count && runtime.Time.RealTime >= options.ExtraScreenshots[nextExtra].After)
            {
                var (path, _) = options.ExtraScreenshots[nextExtra++];
                if (SaveScreenshot(path)) GameLog.Info($"Screenshot {path} at real time {runtime.Time.RealTime:0.0000} s, game time {runtime.Time.Time:0.0000} s, frame {runtime.Time.FrameCount}");
            }
            if (options.ScreenshotPath != null && runtime.Time.RealTime >= options.ScreenshotAfter)
            {
                bool saved = SaveScreenshot(options.ScreenshotPath);
                if (runtime.Binocular.Enabled) GameLog.Info(platform.Renderer.DescribeEyes());
                EndDrawing();
                return saved ? 0 : 1;
            }
            EndDrawing();
            if (options.Frames is int n && frames >= n) break;
        }
        return 0;
    }

    /// <summary>
    /// The sound device is opened here rather than before the first frame: probing it can take longer than the
    /// frame itself (a sound server that does not answer, a machine without a card).
    /// </summary>
    private static void AfterFirstFrame(DesktopOptions options, DesktopPlatform platform, Runtime runtime)
    {
        if (!platform.Audio.Available) Audio.AudioPlayer.ReportNoDevice(runtime, platform.Sound.Problem ?? "unknown reason");
        options.AfterFirstFrame?.Invoke();
    }

    /// <summary>
    /// Writes the current back buffer as a PNG, making the folder. The window library's own export opens files by
    /// narrow-character paths, which fails for a folder with Chinese characters on Windows: our encoder writes instead.
    /// </summary>
    public static unsafe bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var image = LoadImageFromScreen();
            try
            {
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                Rendering.PngFile.Write(full, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            }
            finally
            {
                UnloadImage(image);
            }
            GameLog.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameLog.Error($"Screenshot could not be written: {e.Message}");
            return false;
        }
    }
}
