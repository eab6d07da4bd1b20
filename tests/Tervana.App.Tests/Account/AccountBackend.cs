using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.App.Tests.Harness;
using Tervana.Backend;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Account;

/// <summary>
/// The real backend on loopback for the account tests, outliving app "restarts", with the codes its
/// development sender sent and a direct line to it for setting accounts up.
/// </summary>
public sealed class AccountBackend : IAsyncDisposable
{
    private static int _nextPhone;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-account-backend-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public RunningBackend Backend { get; }
    public ConcurrentDictionary<string, string> LastCode { get; } = new();

    /// <param name="codeInterval">time the backend asks between two codes for one phone.</param>
    public AccountBackend(TimeSpan? codeInterval = null)
    {
        var options = new BackendOptions { Pbkdf2Iterations = 1000, CodeSendInterval = codeInterval ?? TimeSpan.Zero };
        Backend = LocalBackend.StartAsync(_dir, options).GetAwaiter().GetResult();
        Backend.CodeSent += (phone, code) => LastCode[phone] = code;
    }

    public static string NewPhone() => "137" + (Environment.ProcessId % 1000).ToString("D3") + Interlocked.Increment(ref _nextPhone).ToString("D5");

    /// <summary>The app on the account scene, the instructions already confirmed unless asked otherwise.</summary>
    public AppHarness Start(bool instructionsSeen = true, Action<PreferencesStore>? prefs = null) =>
        new(startScene: "LoginRegist", backendUrl: Backend.BaseUrl, prefs: store =>
        {
            if (instructionsSeen) store.SetInt(GameConst.LoginInstructions, 1);
            prefs?.Invoke(store);
        });

    public JsonElement Post(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Add(HttpsConfig.TokenHeader, token);
        using var response = _http.Send(request);
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    public string Text(string path) => _http.GetStringAsync(Backend.BaseUrl + path).GetAwaiter().GetResult();

    /// <summary>Registers a phone by code, straight on the backend.</summary>
    public void SignUp(string phone)
    {
        var sent = Post(HttpsConfig.SendSms, new { phone, smsType = "Registered", channel = "Tervana" });
        string smsId = sent.GetProperty("data").GetProperty("smsId").GetString()!;
        Post(HttpsConfig.Registered, new { phone, smsId, channel = "Tervana", code = LastCode[phone] });
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Backend.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
