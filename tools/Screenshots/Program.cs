using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.App;
using Tervana.Backend;
using Tervana.Engine.Storage;

// The README's pictures, taken from the real window: a family signed in on the embedded backend, then each of the
// main screens with the app's own scripted input and screenshot flags. Run under a display (xvfb-run):
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project tools/Screenshots [-- OUT_DIR]
string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "docs", "screenshots"));
Directory.CreateDirectory(outDir);
string app = Path.Combine(AppContext.BaseDirectory, "Tervana.dll");
string work = Path.Combine(Path.GetTempPath(), "tervana-shots-" + Guid.NewGuid().ToString("N"));
string family = Path.Combine(work, "family");

try
{
    await SignInAFamily(family);
    var shots = new (string Name, bool SignedIn, float After, string[] Args)[]
    {
        ("start", false, 1f, []),
        ("sign-in", false, 3.6f, ["--tap", "ButtonInstructionsOk@3.2"]),
        // Three weeks of made-up training, so the home card and the record show progress.
        ("home", true, 3.5f, ["--seed-record", "21"]),
        ("record", true, 4.6f, ["--tap", "ToggleUser@3.2", "--tap", "RowRecord@3.8"]),
        ("training", true, 4f, ["--tap", "ToggleTrain@3.2"]),
        ("user-centre", true, 4f, ["--tap", "ToggleUser@3.2"]),
        ("water-sort", true, 2.5f, ["--scene", "WaterSortPuzzleGame", "--tap", "2@1"]),
        ("jet", true, 3f, ["--scene", "JetFirePlay", "--tap", "0@1"]),
        ("bottle-tap", true, 2.5f, ["--scene", "1", "--tap", "1@1"]),
    };
    foreach (var (name, signedIn, after, extra) in shots)
    {
        string data = signedIn ? family : Path.Combine(work, "new-" + name);
        string png = Path.Combine(outDir, name + ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { app, "--data-dir", data, "--screenshot", png, "--after", after.ToString(CultureInfo.InvariantCulture) }.Concat(extra))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        if (p.ExitCode != 0 || !File.Exists(png))
        {
            Console.Error.WriteLine($"{name}: the app exited {p.ExitCode} without its picture.\n{output}");
            return 1;
        }
        Console.WriteLine(png);
    }
    return 0;
}
finally
{
    try { Directory.Delete(work, true); } catch (IOException) { }
}

// Registers a phone by code on the embedded backend in the family's data folder, sets the child's type and age,
// and leaves the session on the device as the app itself would after signing in.
static async Task SignInAFamily(string dataDir)
{
    await using var backend = await LocalBackend.StartAsync(Path.Combine(dataDir, "backend"));
    const string phone = "13800138000";
    var codes = new TaskCompletionSource<string>();
    backend.CodeSent += (_, code) => codes.TrySetResult(code);
    using var http = new HttpClient { BaseAddress = new Uri(backend.BaseUrl) };
    var sent = await Post(http, HttpsConfig.SendSms, new { phone, smsType = "Registered", channel = HttpsConfig.Channel }, null);
    string smsId = sent.GetProperty("data").GetProperty("smsId").GetString()!;
    string code = await codes.Task.WaitAsync(TimeSpan.FromSeconds(10));
    var signedIn = await Post(http, HttpsConfig.Registered, new { phone, smsId, channel = HttpsConfig.Channel, code }, null);
    string token = signedIn.GetProperty("data").GetProperty("token").GetString()!;
    await Post(http, HttpsConfig.AddTags, new { tags = "远视型弱视,6~8岁" }, token);

    var prefs = new PreferencesStore(Path.Combine(dataDir, "prefs.json"));
    prefs.SetString(GameConst.LoginRegistMyUser, token);
    prefs.SetString(AccountPrefs.AccountKey, phone);
    prefs.SetInt(GameConst.LoginInstructions, 1);
    prefs.Save();
}

static async Task<JsonElement> Post(HttpClient http, string path, object body, string? token)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
    if (token != null) request.Headers.Add(HttpsConfig.TokenHeader, token);
    using var reply = await http.SendAsync(request);
    var json = await reply.Content.ReadFromJsonAsync<JsonElement>();
    if (json.GetProperty("code").GetInt32() != 200) throw new InvalidOperationException($"{path}: {json}");
    return json;
}

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Tervana.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Run from inside the project: Tervana.slnx not found above the tool.");
}
