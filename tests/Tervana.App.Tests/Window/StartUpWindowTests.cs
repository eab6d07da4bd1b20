using Tervana.Engine.Net;

namespace Tervana.App.Tests.Window;

/// <summary>A test of what happens on Linux only (its window library, its display server).</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}

/// <summary>What the real app does on the way to its first frame, and right after it.</summary>
[Collection(RealWindow.Name)]
public sealed class StartUpWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data(string run) => Path.Combine(_dir, run, "data");

    /// <summary>Runs the app to its end with a sound configuration of its own; returns what it printed and its exit code.</summary>
    private async Task<(string Output, int ExitCode)> Run(string run, string asoundrc, params string[] args)
    {
        string home = Path.Combine(_dir, run, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), asoundrc);
        return await AppProcess.RunAsync(new[] { "--data-dir", Data(run) }.Concat(args), new Dictionary<string, string?> { ["HOME"] = home });
    }

    // No such card: every probe of the device fails, as on a machine without sound.
    private const string NoCard = "pcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n";
    private const string NullDevice = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    [WindowFact]
    public async Task The_first_frame_waits_for_neither_the_backend_nor_the_sound_device_and_no_device_is_one_line()
    {
        var single = Run("single", NoCard, "--frames", "1");
        var longer = Run("longer", NoCard, "--frames", "120");
        var (singleOutput, singleExit) = await single;
        var (output, exit) = await longer;

        Assert.True(singleExit == 0, singleOutput);
        // The embedded backend is set up after the first frame: a run of one frame never made its database.
        Assert.False(Directory.Exists(Path.Combine(Data("single"), "backend")), singleOutput);
        Assert.DoesNotContain("No audio device", singleOutput, StringComparison.Ordinal);
        // What a first start leaves in a new data folder is the owner's alone.
        if (!OperatingSystem.IsWindows())
            foreach (var entry in new DirectoryInfo(Data("single")).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Prepend(new DirectoryInfo(Data("single"))))
                Assert.True((entry.UnixFileMode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) == 0,
                    $"{entry.FullName} is {entry.UnixFileMode}");

        Assert.True(exit == 0, output);
        Assert.True(File.Exists(Path.Combine(Data("longer"), "backend", "tervana.db")), output);
        var lines = output.Split('\n');
        Assert.Single(lines, l => l.Contains("No audio device", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("AUDIO: Failed", StringComparison.Ordinal));
    }

    [LinuxFact]
    public async Task With_no_display_to_reach_the_app_says_so_and_fails_instead_of_crashing()
    {
        // The window library would go on into a graphics context it never made and take the process down.
        var (output, exit) = await AppProcess.RunAsync(new[] { "--data-dir", Data("headless"), "--frames", "1" },
            new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null }, TimeSpan.FromSeconds(60));
        Assert.True(exit == 1, $"exit {exit}\n{output}");
        Assert.Contains("[error] The window could not be opened (is a display available?).", output, StringComparison.Ordinal);
    }

    [WindowFact]
    public async Task The_splash_picture_comes_in_after_the_first_frame()
    {
        string first = Path.Combine(_dir, "first.png"), later = Path.Combine(_dir, "later.png");
        var a = Run("first", NullDevice, "--screenshot", first, "--after", "0");
        var b = Run("later", NullDevice, "--screenshot", later, "--after", "1");
        var (outA, exitA) = await a;
        var (outB, exitB) = await b;
        Assert.True(exitA == 0 && File.Exists(first), outA);
        Assert.True(exitB == 0 && File.Exists(later), outB);
        var x = MediaDecoders.DecodeTexture(await File.ReadAllBytesAsync(first));
        var y = MediaDecoders.DecodeTexture(await File.ReadAllBytesAsync(later));

        // The picture's box, above the screen's centre.
        int changed = 0, samples = 0;
        for (int py = 150; py < 550; py += 6)
            for (int px = 40; px < 500; px += 6)
            {
                int i = (py * x.Width + px) * 4;
                samples++;
                if (Math.Abs(x.Pixels[i] - y.Pixels[i]) + Math.Abs(x.Pixels[i + 1] - y.Pixels[i + 1]) + Math.Abs(x.Pixels[i + 2] - y.Pixels[i + 2]) > 60) changed++;
            }
        Assert.True(changed > samples / 10, $"only {changed} of {samples} samples across the picture changed between the first frame and 1 s");
    }
}
