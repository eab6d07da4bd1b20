using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.App.Tests.Harness;
using Tervana.Backend;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Home;

/// <summary>
/// A real backend on loopback that outlives app "restarts", and accounts made on it over HTTP, so a test
/// starts the app already signed in, as a stored token would.
/// </summary>
public sealed class HomeFixture : IAsyncDisposable
{
    private static int _nextPhone;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-home-backend-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public RunningBackend Backend { get; }
    public ConcurrentDictionary<string, string> LastCode { get; } = new();

    public HomeFixture()
    {
        var options = new BackendOptions { Pbkdf2Iterations = 1000, CodeSendInterval = TimeSpan.Zero };
        Backend = LocalBackend.StartAsync(_dir, options).GetAwaiter().GetResult();
        Backend.CodeSent += (phone, code) => LastCode[phone] = code;
    }

    /// <summary>A fresh phone number for each account, so tests never share one.</summary>
    public static string NewPhone() => "139" + (Environment.ProcessId % 1000).ToString("D3") + Interlocked.Increment(ref _nextPhone).ToString("D5");

    public async Task<JsonElement> PostAsync(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Add("LUMO_APP_ACCESS_TOKEN", token);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var json = JsonDocument.Parse(text).RootElement.Clone();
        return json;
    }

    /// <summary>The same, waited for: the app's frame loop is not running while a test talks to the backend directly.</summary>
    public JsonElement Post(string path, object body, string? token = null) => PostAsync(path, body, token).GetAwaiter().GetResult();

    /// <summary>Registers a phone by SMS code and returns its session token; tags are set when given.</summary>
    public string SignUp(string phone, string? tags = null)
    {
        var sent = Post("/lumoApp/sendSms", new { phone, smsType = "Registered", channel = "Tervana" });
        string smsId = sent.GetProperty("data").GetProperty("smsId").GetString()!;
        var reg = Post("/lumoApp/registered", new { phone, smsId, channel = "Tervana", code = LastCode[phone] });
        string token = reg.GetProperty("data").GetProperty("token").GetString()!;
        if (tags != null) Post("/lumoApp/addTags", new { tags }, token);
        return token;
    }

    /// <summary>The app started on the home scene with this token stored, as after a launch with a saved session.</summary>
    public AppHarness StartHome(string token, Action<PreferencesStore>? prefs = null)
    {
        var app = new AppHarness(startScene: "LoginRegist", backendUrl: Backend.BaseUrl, prefs: store =>
        {
            store.SetString(GameConst.LoginRegistMyUser, token);
            prefs?.Invoke(store);
        });
        // What the start scene's routing does for a stored token.
        Singleton<LoginRegistManager>.GetInstance();
        Assert.True(GameStatic.IsLogin);
        SceneManager.LoadScene("HomePage");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        return app;
    }

    /// <summary>Waits for the home reply to have been read.</summary>
    public static void WaitForHome(AppHarness app, string phone) =>
        app.RunUntilOrFail(() => GameStatic.User_phone == phone, "the home reply");

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Backend.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
