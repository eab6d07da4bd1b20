using System.Globalization;
using Tervana.App.Tests.Window;
using Tervana.Engine.Net;
using Xunit.Abstractions;

namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>The lesson played to its win in the real window, by taps made as a child makes them.</summary>
[Collection(RealWindow.Name)]
public sealed class WaterSortWindowTests(ITestOutputHelper output)
{
    private static readonly string[] Taps =
    {
        // The second pair comes while the first pour runs: the next tube lifts at once, the pour waits its turn.
        "Holder1@1.0", "Holder3@1.3", "Holder2@1.6", "Holder1@1.9",
        "Holder3@4.0", "Holder2@4.3",
    };

    [WindowFact]
    public async Task The_level_complete_card_leaves_the_grating_at_full_contrast()
    {
        using var temp = new TempFolder();
        string dir = temp.Path;
        string playing = Path.Combine(dir, "playing.png"), card = Path.Combine(dir, "card.png");
        var args = new List<string>
        {
            "--scene", "WaterSortPuzzleGame", "--data-dir", Path.Combine(dir, "data"),
            "--screenshot-at", playing + "@0.9", "--screenshot", card, "--after", "11",
        };
        foreach (var tap in Taps) args.AddRange(new[] { "--tap", tap });
        var (log, exit) = await AppProcess.RunAsync(args);
        Assert.True(exit == 0 && File.Exists(playing) && File.Exists(card), $"exit {exit}\n{log}");
        Assert.DoesNotContain("[exception]", log);

        var play = MediaDecoders.DecodeTexture(File.ReadAllBytes(playing));
        var won = MediaDecoders.DecodeTexture(File.ReadAllBytes(card));
        Assert.Equal((540, 960), (won.Width, won.Height));
        // The card is up: a patch of its plain white face, where the playing screen shows tubes and stripes.
        Assert.True(Uniform(won.Pixels, won.Width, 70, 110, 290, 330, 235), "no level-complete card in the middle of the screen");
        Assert.False(Uniform(play.Pixels, play.Width, 70, 110, 290, 330, 235), "the playing screen already shows a white card there");

        // On luminance (linear light) a white veil shows; a dark dimmer barely does, as the dark stripes are
        // near black already. On luma (the encoded values the screen is sent) a dimmer shows too. Both must hold.
        foreach (bool linear in new[] { true, false })
        {
            double before = Michelson(play.Pixels, play.Width, linear), after = Michelson(won.Pixels, won.Width, linear);
            string what = linear ? "luminance" : "luma";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Michelson contrast on {what}: {before:0.000} playing, {after:0.000} on the card ({after / before:0.0%})"));
            Assert.True(before > 0.5, $"the grating's {what} contrast while playing is only {before:0.00}");
            Assert.True(after >= 0.9 * before, string.Create(CultureInfo.InvariantCulture, $"{what} contrast {after:0.000} on the card against {before:0.000} while playing"));
        }
    }

    /// <summary>The run's folder, removed however the test ends.</summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tervana-wsp-window-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Michelson contrast (Lmax − Lmin) / (Lmax + Lmin) of the grating where nothing else is drawn on either
    /// screen: a band under the top buttons and the two side margins, on linear luminance or on luma. The
    /// 5th and 95th percentiles stand for the dark and light stripes, so the soft stripe edges do not count.
    /// </summary>
    private static double Michelson(byte[] px, int width, bool linear)
    {
        var lum = new List<double>();
        void Add(int x0, int x1, int y0, int y1)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * width + x) * 4;
                    lum.Add(linear
                        ? 0.2126 * Linear(px[i]) + 0.7152 * Linear(px[i + 1]) + 0.0722 * Linear(px[i + 2])
                        : (0.2126 * px[i] + 0.7152 * px[i + 1] + 0.0722 * px[i + 2]) / 255.0);
                }
        }
        Add(0, 540, 108, 160);
        Add(0, 48, 160, 700);
        Add(494, 540, 160, 700);
        lum.Sort();
        double low = lum[lum.Count / 20], high = lum[lum.Count * 19 / 20];
        return (high - low) / (high + low);
    }

    private static double Linear(byte v)
    {
        double c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static bool Uniform(byte[] px, int width, int x0, int x1, int y0, int y1, int atLeast)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * width + x) * 4;
                if (px[i] < atLeast || px[i + 1] < atLeast || px[i + 2] < atLeast) return false;
            }
        return true;
    }
}
