using System.Diagnostics;
using Tervana.App;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Desktop;

// A jet run in the real 540x960 window, whole desktop frames (input, frame, drawing, buffer swap) with vsync
// and the frame cap off, measured once the first enemy is out. The pilot holds fire, flies in bursts and
// is kept alive so the run never ends mid-measure.
// Run under a display, e.g.: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/jet-run [-- FRAMES]
int measured = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 600;
const float MaxWaitSeconds = 40f;
string dir = Path.Combine(Path.GetTempPath(), "tervana-bench-jet-" + Environment.ProcessId);
var times = new List<double>(measured);
var seen = new RunStats();

int rc = DesktopHost.Run(new DesktopOptions { VSync = false, TargetFps = 0, Audio = false, Title = "bench" }, platform =>
{
    var rt = new Runtime(platform, new RuntimeOptions { DataDir = dir });
    // The run talks to no backend; nothing is sent to this address.
    AppBoot.Configure(rt, new AppSettings { Scene = "JetFirePlay", DataDir = dir }, "http://127.0.0.1:9");
    var probe = new SceneObject("BenchProbe");
    probe.Add(new RunProbe(times, measured, MaxWaitSeconds, seen, platform.Quit));
    probe.KeepAcrossScenes();
    return rt;
});
try { Directory.Delete(dir, true); } catch (IOException) { }

if (times.Count < measured)
{
    Console.Error.WriteLine($"only {times.Count} of {measured} frames measured (enemies out: {seen.EnemyFrames > 0})");
    return 1;
}
var sorted = times.OrderBy(t => t).ToArray();
double mean = sorted.Average();
Console.WriteLine($"jet run, {measured} frames with enemies out (on {seen.EnemyFrames} of them, up to {seen.MostEnemies} at once; " +
                  $"up to {seen.MostShots} shots in flight): mean {mean:0.000} ms, p50 {sorted[sorted.Length / 2]:0.000} ms, " +
                  $"p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms, max {sorted[^1]:0.000} ms, {1000 / mean:0} frames/s");
return rc;

sealed class RunStats
{
    public int EnemyFrames, MostEnemies, MostShots;
}

sealed class RunProbe(List<double> times, int measured, float maxWait, RunStats seen, Action quit) : Behaviour
{
    private readonly Stopwatch _sw = new();
    private bool _measuring;

    protected override void OnFrame()
    {
        var player = JetFirePlayerController.Instance;
        var game = JetFireGameController.Instance;
        if (player == null || game == null) return;
        player.HP = JetFirePlayerController.MaxHP;
        player.isFire = true;
        player.isJump = GameTime.Time % 2.0 < 0.55;

        int enemies = game.enemiesFly.Count(e => e.ActiveSelf) + game.enemiesRun.Count(e => e.ActiveSelf);
        if (!_measuring)
        {
            if (enemies > 0) { _measuring = true; _sw.Restart(); }
            else if (GameTime.Time > maxWait) quit();
            return;
        }
        times.Add(_sw.Elapsed.TotalMilliseconds);
        _sw.Restart();
        if (enemies > 0) seen.EnemyFrames++;
        seen.MostEnemies = Math.Max(seen.MostEnemies, enemies);
        int shots = new[] { player.bulletType1, player.bulletType2, player.bulletType5, player.bulletType6 }.Sum(p => p.Count(b => b.ActiveSelf))
                    + new[] { player.bulletType3, player.bulletType4 }.Sum(p => p.Sum(g => g.Children.Count(b => b.ActiveSelf)));
        seen.MostShots = Math.Max(seen.MostShots, shots);
        if (times.Count >= measured) quit();
    }
}
