using System.Diagnostics;
using Tervana.App.Tests.Window;
using Tervana.Engine.Net;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>A run in the real window: the world strip is drawn between the display and the controls.</summary>
public sealed class JetWindowTests
{
    [WindowFact]
    public async Task A_run_draws_its_world_in_the_middle_band_with_the_grating_in_the_bars()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tervana-jet-window-" + Guid.NewGuid().ToString("N"));
        string png = Path.Combine(dir, "run.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tervana.dll"), "--scene", "JetFirePlay", "--data-dir", Path.Combine(dir, "data"),
                     "--screenshot", png, "--after", "2" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(cts.Token);
        string log = await output + await errors;
        Assert.True(p.ExitCode == 0 && File.Exists(png), $"exit {p.ExitCode}\n{log}");
        Assert.DoesNotContain("[exception]", log);

        var t = MediaDecoders.DecodeTexture(File.ReadAllBytes(png));
        Assert.Equal((540, 960), (t.Width, t.Height));
        // The ground's green and brown run across the lower part of the world band, and never through the bars.
        int Greenish(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y += 4)
                for (int x = 0; x < t.Width; x += 6)
                {
                    int i = (y * t.Width + x) * 4;
                    int r = t.Pixels[i], g = t.Pixels[i + 1], b = t.Pixels[i + 2];
                    if (g > r + 30 && g > b + 30) n++;
                }
            return n;
        }
        Assert.True(Greenish(652, 676) > 50, "no grass at the bottom of the world band");
        Assert.Equal(0, Greenish(756, 800));
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
