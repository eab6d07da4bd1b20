using System.Net.Http.Headers;
using System.Text.Json;
using Tervana.Backend.Api;

namespace Tervana.Backend.Tests.Support;

/// <summary>
/// A phone, or an attacker, as the server sees it: connections from a loopback address of its own and the app's
/// install id (or none). It may talk to any instance on loopback.
/// </summary>
public sealed class Remote : IDisposable
{
    private readonly HttpClient _http;

    public Remote(string source, string? deviceId = null)
    {
        DeviceId = deviceId;
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = SourceAddress.Connect(source),
        });
    }

    public string? DeviceId { get; }

    /// <summary>A new install id, as a fresh app makes one.</summary>
    public static string NewDeviceId() => Guid.NewGuid().ToString("N");

    public async Task<Answer> PostAsync(TestBackend via, string path, object body, string? token = null)
    {
        Assert.True(via.OnLoopback, "a source address needs a backend on a socket");
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(via.Http.BaseAddress!, path)) { Content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(body)) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null)
            request.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, token);
        if (DeviceId is not null)
            request.Headers.TryAddWithoutValidation(Endpoints.DeviceHeader, DeviceId);
        using var response = await _http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<Answer> SendCodeAsync(TestBackend via, string phone, string smsType = "Registered") =>
        PostAsync(via, "/lumoApp/sendSms", new { phone, smsType, channel = TestBackend.Channel });

    public Task<Answer> RegisterAsync(TestBackend via, string phone, string smsId, string code) =>
        PostAsync(via, "/lumoApp/registered", new { phone, smsId, channel = TestBackend.Channel, code });

    public Task<Answer> LoginAsync(TestBackend via, string phone, string pwd) =>
        PostAsync(via, "/lumoApp/login", new { phone, channel = TestBackend.Channel, pwd });

    public void Dispose() => _http.Dispose();
}
