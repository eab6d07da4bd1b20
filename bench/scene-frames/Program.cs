using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.App;
using Tervana.Backend;
using Tervana.Engine;
using Tervana.Engine.Desktop;
using Tervana.Engine.Storage;

// Whole desktop frames (input, frame, drawing, buffer swap) of one scene in the real 540x960 window, with
// vsync and the frame cap off, after the scene has settled. "HomePage" runs signed in against the embedded
// backend, reached from the start scene as a launch with a stored session is.
// With "--binocular" the same run measures the scene with binocular mode off and on, in alternating blocks of
// frames so that both see the same stretch of play, and prints both and their ratio.
// Run under a display, e.g.: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/scene-frames -- SCENE [FRAMES] [msaa|no-msaa] [--binocular]
bool binocular = args.Contains("--binocular");
args = args.Where(a => a != "--binocular").ToArray();
// Without msaa or no-msaa the window chooses multisampling as the app does (off on a first run).
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: scene-frames SCENE [FRAMES] [msaa|no-msaa] [--binocular]");
    return 2;
}
string scene = args[0];
int measured = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 400;
if (binocular) measured *= 2;
var multisampling = args.Contains("msaa") ? Multisampling.On : args.Contains("no-msaa") ? Multisampling.Off : Multisampling.ByRenderer;
const double SettleSeconds = 1.5, MaxWaitSeconds = 30;
string dir = Path.Combine(Path.GetTempPath(), "tervana-bench-scene-" + Environment.ProcessId);
Directory.CreateDirectory(dir);

RunningBackend? backend = null;
string url = "http://127.0.0.1:9";
if (scene == "HomePage")
{
    backend = await LocalBackend.StartAsync(Path.Combine(dir, "backend"), new BackendOptions { Pbkdf2Iterations = 1000 });
    url = backend.BaseUrl;
    string token = await SignUp(backend, "13900000001");
    var store = new PreferencesStore(Path.Combine(dir, "prefs.json"));
    store.SetString(GameConst.LoginRegistMyUser, token);
    store.Save();
}

var times = new List<double>(measured);
var modes = new List<bool>(measured);
int rc = DesktopHost.Run(new DesktopOptions { VSync = false, TargetFps = 0, Audio = false, Title = "bench", Multisampling = multisampling }, platform =>
{
    var rt = new Runtime(platform, new RuntimeOptions { DataDir = dir });
    AppBoot.Configure(rt, new AppSettings { Scene = scene == "HomePage" ? null : scene, DataDir = dir }, url);
    var probe = new SceneObject("BenchProbe");
    probe.Add(new FrameProbe(scene, times, modes, measured, SettleSeconds, MaxWaitSeconds, binocular, platform.Quit));
    probe.KeepAcrossScenes();
    return rt;
});
if (backend != null) await backend.StopAsync();
try { Directory.Delete(dir, true); } catch (IOException) { }

if (times.Count < measured)
{
    Console.Error.WriteLine($"{scene}: only {times.Count} of {measured} frames measured (active scene never settled?)");
    return 1;
}
if (!binocular)
{
    Console.WriteLine(Summary(scene, times));
    return rc;
}
var off = times.Where((_, i) => !modes[i]).ToList();
var on = times.Where((_, i) => modes[i]).ToList();
Console.WriteLine(Summary(scene + " binocular off", off));
Console.WriteLine(Summary(scene + " binocular on", on));
Console.WriteLine($"{scene}: binocular / plain mean frame time {on.Average() / off.Average():0.00}x");
return rc;

static string Summary(string what, List<double> times)
{
    var sorted = times.OrderBy(t => t).ToArray();
    double mean = sorted.Average();
    double p50 = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
    // The jitter is what makes a drifting stimulus look uneven: how far the slow frames stand out from a usual one.
    return $"{what}, {sorted.Length} frames: mean {mean:0.000} ms, p50 {p50:0.000} ms, " +
           $"p95 {sorted[(int)(sorted.Length * 0.95)]:0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms, " +
           $"jitter (p99 - p50) {p99 - p50:0.000} ms, {1000 / mean:0} frames/s";
}

static async Task<string> SignUp(RunningBackend backend, string phone)
{
    string? code = null;
    backend.CodeSent += (p, c) => { if (p == phone) code = c; };
    using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
    async Task<JsonElement> Post(string path, object body)
    {
        var reply = await http.PostAsJsonAsync(path, body);
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.Clone();
    }
    var sent = await Post(HttpsConfig.SendSms, new { phone, smsType = "Registered", channel = HttpsConfig.Channel });
    string smsId = sent.GetProperty("data").GetProperty("smsId").GetString()!;
    var reg = await Post(HttpsConfig.Registered, new { phone, smsId, channel = HttpsConfig.Channel, code });
    string token = reg.GetProperty("data").GetProperty("token").GetString()!;
    // Tags set, so the home scene opens on its card rather than the type selection.
    using var tags = new HttpRequestMessage(HttpMethod.Post, HttpsConfig.AddTags) { Content = JsonContent.Create(new { tags = "散光型弱视,6~8岁" }) };
    tags.Headers.Add(HttpsConfig.TokenHeader, token);
    (await http.SendAsync(tags)).Dispose();
    return token;
}

sealed class FrameProbe(string scene, List<double> times, List<bool> modes, int measured, double settle, double maxWait, bool binocular, Action quit) : Behaviour
{
    private const int Block = 50;
    private readonly Stopwatch _sw = new();
    private double _arrived = -1;

    protected override void OnFrame()
    {
        if (_arrived < 0)
        {
            if (SceneManager.ActiveSceneName == scene) _arrived = GameTime.RealTime;
            else if (GameTime.RealTime > maxWait) quit();
            return;
        }
        if (GameTime.RealTime - _arrived < settle) return;
        if (!_sw.IsRunning)
        {
            if (binocular) Runtime.Current!.Binocular.Enabled = false;
            _sw.Start();
            return;
        }
        times.Add(_sw.Elapsed.TotalMilliseconds);
        // The frame just timed was drawn in the mode set before it.
        modes.Add(Runtime.Current!.Binocular.Enabled);
        if (binocular) Runtime.Current!.Binocular.Enabled = times.Count / Block % 2 == 1;
        _sw.Restart();
        if (times.Count >= measured) quit();
    }
}
