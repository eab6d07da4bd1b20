/*
 * Checks that the app's 540x960 portrait window fits the monitor. A table of monitor sizes pins
 * the arithmetic of FittedSize, then one test starts the built app on a 1366x768 virtual screen
 * and measures the screenshot it saves. That second test runs only where its attribute finds
 * xvfb-run on the PATH.
 */
using System.Diagnostics;
using Tervana.Engine.Desktop;
using Tervana.Engine.Net;

namespace Tervana.App.Tests.Window;

/// <summary>A test that starts its own small virtual screen; skipped where xvfb-run is not installed.</summary>
public sealed class SmallScreenFactAttribute : FactAttribute
{
    public SmallScreenFactAttribute()
    {
        bool found = OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(System.IO.Path.PathSeparator).Any(d => File.Exists(System.IO.Path.Combine(d, "xvfb-run")));
        if (!found) Skip = "needs xvfb-run";
    }
}

public class WindowFitTests
{
    /// <summary>
    /// The scaled rows leave 48 pixels free on the side that limits the window, and the other side
    /// follows the 9:16 shape, rounded down. At 1440x900 the height is 900 - 48 = 852 and the width
    /// 852 * 540 / 960 = 479.25, so 479; at 500x1200 the width is 452 and the height 803. At
    /// 1280x1024 there are 976 rows left, enough for 960.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 405, 720)]   // a common laptop: the whole portrait window, smaller
    [InlineData(1440, 900, 479, 852)]
    [InlineData(1280, 1024, 540, 960)]  // room enough: the asked size
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(500, 1200, 452, 803)]   // narrower than the window
    [InlineData(0, 0, 540, 960)]        // no monitor known
    public void The_window_is_scaled_down_in_shape_only_when_the_monitor_cannot_hold_it(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), DesktopHost.FittedSize(540, 960, mw, mh));
    }

    [SmallScreenFact]
    public async Task On_a_768_pixel_screen_the_whole_window_is_on_screen()
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tervana-fit-" + Guid.NewGuid().ToString("N"));
        try
        {
            string png = System.IO.Path.Combine(dir, "fit.png");
            var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1366x768x24", "dotnet", System.IO.Path.Combine(AppContext.BaseDirectory, "Tervana.dll"),
                         "--data-dir", System.IO.Path.Combine(dir, "data"), "--screenshot", png, "--after", "2" })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the app runs; a full one would block it and it would
            // never exit.
            var output = Task.WhenAll(p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
            await p.WaitForExitAsync(cts.Token);
            Assert.True(p.ExitCode == 0 && File.Exists(png), $"exit {p.ExitCode}, no picture.\n{string.Concat(await output)}");
            var t = MediaDecoders.DecodeTexture(await File.ReadAllBytesAsync(png));
            Assert.True(t.Height <= 768 - DesktopHost.MonitorMargin, $"{t.Width}x{t.Height}");
            // Compared to two decimals, since whole pixels can miss the exact ratio of 0.5625.
            Assert.Equal(540f / 960f, t.Width / (float)t.Height, 2);
        }
        finally
        {
            // A failed clean-up must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
