using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Window;
using Tervana.Engine;
using Tervana.Engine.Desktop;
using Tervana.Engine.Net;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>A run in the real window: the world strip is drawn between the display and the controls.</summary>
[Collection(RealWindow.Name)]
public sealed class JetWindowTests
{
    [WindowFact]
    public async Task A_run_draws_its_world_in_the_middle_band_with_the_grating_in_the_bars()
    {
        using var temp = new TempDir("tervana-jet-window-");
        string dir = temp.Path;
        string png = Path.Combine(dir, "run.png");
        var (log, exit) = await AppProcess.RunAsync(new[] { "--scene", "JetFirePlay", "--data-dir", Path.Combine(dir, "data"), "--screenshot", png, "--after", "2" });
        Assert.True(exit == 0 && File.Exists(png), $"exit {exit}\n{log}");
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
    }

    /// <summary>
    /// Michelson contrast, (max - min) / (max + min), of the luma in pixel rows that show only the grating,
    /// with the 2nd and 98th percentiles as max and min so that an edge pixel or two does not count; and
    /// the swing, max - min, since a dark veil lowers the swing more than the ratio.
    /// </summary>
    private static (double Contrast, double Swing) GratingContrast(string png, params (int X0, int Y0, int X1, int Y1)[] areas)
    {
        var t = MediaDecoders.DecodeTexture(File.ReadAllBytes(png));
        var luma = new List<double>();
        foreach (var (x0, y0, x1, y1) in areas)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int i = (y * t.Width + x) * 4;
                    luma.Add(0.299 * t.Pixels[i] + 0.587 * t.Pixels[i + 1] + 0.114 * t.Pixels[i + 2]);
                }
        luma.Sort();
        double lo = luma[(int)(luma.Count * 0.02)], hi = luma[(int)(luma.Count * 0.98)];
        return ((hi - lo) / (hi + lo), hi - lo);
    }

    /// <summary>Ends a run in the real window: the player takes a last enemy bullet and the game-over card follows.</summary>
    private sealed class EndTheRun(float at) : Behaviour
    {
        public double CardShownAt = -1;
        private bool _hit;

        protected internal override void OnFrame()
        {
            var player = JetFirePlayerController.Instance;
            if (!_hit && player.IsLive() && GameTime.RealTime >= at)
            {
                _hit = true;
                player!.HP = 10;
                player.OnContact(new SceneObject("EBullet") { Position = player.Owner.Position });
            }
            if (CardShownAt < 0 && JetFireUIManager.Instance?.gameOverMenu is { ActiveInHierarchy: true }) CardShownAt = GameTime.RealTime;
        }
    }

    [WindowFact]
    public void The_game_over_card_leaves_the_grating_at_full_strength()
    {
        using var temp = new TempDir("tervana-jet-contrast-");
        string dir = temp.Path;
        string playing = Path.Combine(dir, "playing.png"), over = Path.Combine(dir, "game-over.png");
        EndTheRun? probe = null;
        int rc = DesktopHost.Run(new DesktopOptions
        {
            Audio = false,
            ExtraScreenshots = new[] { (playing, 1.5f), (over, 4.5f) },
            ScreenshotPath = Path.Combine(dir, "last.png"),
            ScreenshotAfter = 4.7f,
        }, platform =>
        {
            var rt = new Runtime(platform, new RuntimeOptions { DataDir = Path.Combine(dir, "data") });
            // Upright stripes, so that every sampled row crosses both stripe colours.
            GameStatic.BgTypeId = 0;
            // The run talks to no backend; nothing is sent to this address.
            AppBoot.Configure(rt, new AppSettings { Scene = "JetFirePlay", DataDir = Path.Combine(dir, "data") }, "http://127.0.0.1:9");
            var o = new SceneObject("EndTheRun");
            probe = o.Add(new EndTheRun(2f));
            o.KeepAcrossScenes();
            return rt;
        });
        Assert.Equal(0, rc);
        Assert.InRange(probe!.CardShownAt, 2.9, 4.4);

        // Rows of the 540 x 960 window that show only the grating, by the card as well as in play: between
        // the HP row and the world band, and between the band and the two big controls.
        var areas = new[] { (0, 176, 540, 206), (0, 752, 540, 768) };
        var (play, playSwing) = GratingContrast(playing, areas);
        var (card, cardSwing) = GratingContrast(over, areas);
        Assert.True(play > 0.5, $"the grating barely shows in play: contrast {play:0.00}");
        Assert.True(card >= 0.9 * play, $"contrast {card:0.00} by the game-over card against {play:0.00} in play");
        Assert.True(cardSwing >= 0.9 * playSwing, $"swing {cardSwing:0} by the game-over card against {playSwing:0} in play");
    }

    /// <summary>Takes two coins mid-run, then leaves the window's frame loop as its close button does.</summary>
    private sealed class TakeCoinsThenClose(Action close) : Behaviour
    {
        public float Held = -1;

        protected internal override void OnFrame()
        {
            var player = JetFirePlayerController.Instance;
            if (!player.IsLive() || GameTime.RealTime < 1.0) return;
            if (Held < 0)
            {
                for (int i = 0; i < 2; i++) player!.OnContact(new SceneObject("Coin") { Position = player.Owner.Position });
                Held = JetFireGameController.Instance!.coinAmount;
            }
            else if (GameTime.RealTime >= 1.5) close();
        }
    }

    [WindowFact]
    public void Closing_the_window_mid_run_keeps_the_runs_coins()
    {
        using var temp = new TempDir("tervana-jet-close-");
        string dir = temp.Path;
        string data = Path.Combine(dir, "data");
        TakeCoinsThenClose? probe = null;
        int rc = DesktopHost.Run(new DesktopOptions { Audio = false }, platform =>
        {
            var rt = new Runtime(platform, new RuntimeOptions { DataDir = data });
            rt.Prefs.SetFloat(JetFireConstants.COIN, 40);
            AppBoot.Configure(rt, new AppSettings { Scene = "JetFirePlay", DataDir = data }, "http://127.0.0.1:9");
            var o = new SceneObject("TakeCoinsThenClose");
            probe = o.Add(new TakeCoinsThenClose(platform.Quit));
            o.KeepAcrossScenes();
            return rt;
        });
        Assert.Equal(0, rc);
        Assert.Equal(50f, probe!.Held);
        var stored = new Tervana.Engine.Storage.PreferencesStore(Path.Combine(data, "prefs.json"));
        Assert.Equal(50f, stored.GetFloat(JetFireConstants.COIN, -1f));
    }

    /// <summary>A fresh folder under the system's temporary one, removed afterwards whether the test passed or not.</summary>
    private sealed class TempDir(string prefix) : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
