using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Tervana.Backend;

namespace Tervana.App.Tests.Harness;

/// <summary>
/// The real backend on loopback that outlives app "restarts", with the codes its development sender sent
/// and a direct line to it for setting accounts up.
/// </summary>
public class BackendFixture : IAsyncDisposable
{
    private static int _nextPhone;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tervana-app-backend-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();

    public RunningBackend Backend { get; }

    /// <summary>The backend's data folder, for reading what it stored.</summary>
    public string DataDir => _dir;
    public ConcurrentDictionary<string, string> LastCode { get; } = new();

    /// <param name="codeInterval">time the backend asks between two codes for one phone (none by default).</param>
    public BackendFixture(TimeSpan? codeInterval = null)
    {
        // Every test runs from one address and sends many codes and logins: the abuse limits stay out of the way.
        var options = new BackendOptions
        {
            Pbkdf2Iterations = 1000,
            CodeSendInterval = codeInterval ?? TimeSpan.Zero,
            SmsPerPhonePerDay = 10_000,
            SmsPerAddressPerHour = 10_000,
            SmsPerHour = 10_000,
            LoginBurstPerAddress = 10_000,
            LoginsInFlightPerAddress = 100,
        };
        Backend = LocalBackend.StartAsync(_dir, options).GetAwaiter().GetResult();
        Backend.CodeSent += (phone, code) => LastCode[phone] = code;
    }

    /// <summary>A fresh phone number for each account, so tests never share one.</summary>
    public static string NewPhone(string prefix = "137") =>
        prefix + (Environment.ProcessId % 1000).ToString("D3", CultureInfo.InvariantCulture) + Interlocked.Increment(ref _nextPhone).ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>Waited for: the app's frame loop is not running while a test talks to the backend directly.</summary>
    public JsonElement Post(string path, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (token != null) request.Headers.Add(HttpsConfig.TokenHeader, token);
        using var response = _http.Send(request);
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.Clone();
    }

    public string Text(string path) => _http.GetStringAsync(Backend.BaseUrl + path).GetAwaiter().GetResult();

    /// <summary>Registers a phone by SMS code straight on the backend and returns its session token; tags are set when given.</summary>
    public string SignUp(string phone, string? tags = null)
    {
        var sent = Post(HttpsConfig.SendSms, new { phone, smsType = "Registered", channel = HttpsConfig.Channel });
        string smsId = sent.GetProperty("data").GetProperty("smsId").GetString()!;
        var reg = Post(HttpsConfig.Registered, new { phone, smsId, channel = HttpsConfig.Channel, code = LastCode[phone] });
        string token = reg.GetProperty("data").GetProperty("token").GetString()!;
        if (tags != null) Post(HttpsConfig.AddTags, new { tags }, token);
        return token;
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await Backend.StopAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
