using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Tervana.Backend.Sms;

/// <summary>
/// Hands each code to an HTTP gateway: POST {"phone","code","purpose"} as JSON with a bearer token.
/// Any answer but 2xx, or none within the time limit, counts as not delivered.
/// </summary>
internal sealed class HttpGatewaySmsSender : ISmsSender, IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _url;

    public HttpGatewaySmsSender(string url, string? token, TimeSpan? timeout = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            throw new ArgumentException($"The SMS gateway '{url}' must be an https URL (plain http only on loopback).");
        _url = uri;
        // The gateway is ours to name; a redirect elsewhere would carry the token and the codes away.
        _http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        };
        if (!string.IsNullOrEmpty(token))
            _http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    public async Task SendAsync(string phone, string code, SmsPurpose purpose, CancellationToken cancel)
    {
        using var response = await _http.PostAsJsonAsync(_url, new GatewayMessage(phone, code, purpose.ToString()), cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"The SMS gateway answered {(int)response.StatusCode}.");
    }

    public void Dispose() => _http.Dispose();

    private sealed record GatewayMessage(
        [property: System.Text.Json.Serialization.JsonPropertyName("phone")] string Phone,
        [property: System.Text.Json.Serialization.JsonPropertyName("code")] string Code,
        [property: System.Text.Json.Serialization.JsonPropertyName("purpose")] string Purpose);
}
