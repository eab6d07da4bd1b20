using Tervana.Engine.Net;

namespace Tervana.App.Tests.Window;

/// <summary>A test that needs a display (run the suite under xvfb-run); without one it is reported as skipped.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display: run the tests under xvfb-run";
    }
}

/// <summary>The real app in a real window: each scene opens and draws a picture that is not blank.</summary>
[Collection(RealWindow.Name)]
public class WindowSmokeTests
{
    /// <summary>A run's picture (null when none was saved), what it printed, and how it ended.</summary>
    internal sealed record Shot(string Name, byte[]? Picture, string Output, int ExitCode);

    /// <summary>Runs the app until its screenshot; its folder (data, picture, sound settings) is removed however it ends.</summary>
    internal static async Task<Shot> Run(string name, float after, params string[] extra)
    {
        string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tervana-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            string png = System.IO.Path.Combine(dir, name + ".png");
            // A sound device that swallows what it is given, so the window's real audio path runs (opening the
            // device, loading and playing every sound) on a machine without a sound card.
            string home = System.IO.Path.Combine(dir, "home");
            Directory.CreateDirectory(home);
            File.WriteAllText(System.IO.Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var args = new[] { "--data-dir", System.IO.Path.Combine(dir, "data"),
                "--screenshot", png, "--after", after.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extra);
            var (log, exit) = await AppProcess.RunAsync(args, new Dictionary<string, string?> { ["HOME"] = home });
            return new Shot(name, File.Exists(png) ? await File.ReadAllBytesAsync(png) : null, log, exit);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Distinct colours among a grid of sampled pixels: a blank or single-colour frame has one or two.</summary>
    private static (int Width, int Height, int Colours, byte[] Pixels) Read(Shot shot)
    {
        Assert.True(shot.ExitCode == 0 && shot.Picture != null, $"{shot.Name}: exit {shot.ExitCode}, no picture.\n{shot.Output}");
        var t = MediaDecoders.DecodeTexture(shot.Picture);
        var colours = new HashSet<int>();
        for (int y = 0; y < t.Height; y += 8)
            for (int x = 0; x < t.Width; x += 8)
            {
                int i = (y * t.Width + x) * 4;
                colours.Add(t.Pixels[i] << 16 | t.Pixels[i + 1] << 8 | t.Pixels[i + 2]);
            }
        return (t.Width, t.Height, colours.Count, t.Pixels);
    }

    [WindowFact]
    public async Task Every_scene_opens_in_the_window_and_draws_a_picture()
    {
        var runs = new List<Task<Shot>>
        {
            Run("start-1s", 1f),
            Run("start-3.5s", 3.5f),
        };
        foreach (var scene in new[] { "LoginRegist", "HomePage", "JetFire", "JetFirePlay", "BottleTap", "BottleTapOver", "WaterSortPuzzle", "WaterSortPuzzleGame" })
            runs.Add(Run(scene, 2f, "--scene", scene));
        // A level played to its win: pops, stars and the win jingle go through the sound device.
        runs.Add(Run("1", 5f, "--scene", "1", "--tap", "Bottle0@0.5"));
        var shots = await Task.WhenAll(runs);

        var pictures = shots.ToDictionary(s => s.Name, Read);
        foreach (var shot in shots)
        {
            Assert.False(shot.Output.Contains("No audio device", StringComparison.Ordinal), $"{shot.Name}: the sound device did not open.\n{shot.Output}");
            // The app goes on past a fault it catches; a run that logged one has failed all the same.
            Assert.False(shot.Output.Contains("[exception]", StringComparison.Ordinal), $"{shot.Name}: an exception was logged.\n{shot.Output}");
        }
        foreach (var (name, pic) in pictures)
        {
            Assert.True(pic.Width == 540 && pic.Height == 960, $"{name}: {pic.Width}x{pic.Height}");
            Assert.True(pic.Colours > 30, $"{name}: only {pic.Colours} colours; the frame looks blank");
        }
        // The splash, then the account scene: two different pictures.
        var a = pictures["start-1s"].Pixels;
        var b = pictures["start-3.5s"].Pixels;
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4 * 97)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 30) differing++;
        Assert.True(differing > a.Length / (4 * 97) / 10, $"the start screen at 1 s and 3.5 s differ in only {differing} samples");
    }
}

/// <summary>
/// The tests that open real windows run one after another (beside the rest): windows on one display take
/// the focus from each other, and an unfocused window counts no training.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealWindow
{
    public const string Name = "Real windows";
}
