using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tervana.Bench.Attacks;

/// <summary>A phone or a browser as the server sees it: its own loopback address, cookies, and an install id or none.</summary>
internal sealed partial class Client : IDisposable
{
    private readonly HttpClient _http;
    private readonly string? _device;

    public Client(string source, string? device = null, CookieContainer? cookies = null)
    {
        _device = device;
        Cookies = cookies ?? new CookieContainer();
        _http = new HttpClient(new SocketsHttpHandler
        {
            CookieContainer = Cookies,
            AllowAutoRedirect = false,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { Timeout = TimeSpan.FromSeconds(60) };
    }

    public CookieContainer Cookies { get; }

    public static string NewDevice() => Guid.NewGuid().ToString("N");

    /// <summary>The envelope's code and message.</summary>
    public async Task<(int Code, string Message, JsonElement Data)> PostAsync(string url, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json"),
        };
        if (_device is not null)
            request.Headers.TryAddWithoutValidation("LUMO_APP_DEVICE_ID", _device);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        var root = JsonDocument.Parse(text).RootElement;
        return (root.GetProperty("code").GetInt32(), root.GetProperty("message").GetString()!, root.GetProperty("data").Clone());
    }

    public async Task<HttpStatusCode> GetAsync(string url)
    {
        using var response = await _http.GetAsync(url);
        return response.StatusCode;
    }

    /// <summary>The doctor's sign-in form, as a browser posts it; the HTTP status of the answer.</summary>
    public async Task<HttpStatusCode> ClinicSignInAsync(string site, string email, string password)
    {
        var page = await _http.GetStringAsync(site + "/clinic/login");
        var token = WebUtility.HtmlDecode(TokenField().Match(page).Groups[1].Value);
        using var response = await _http.PostAsync(site + "/clinic/login",
            new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token, ["email"] = email, ["password"] = password }));
        return response.StatusCode;
    }

    public async Task<HttpStatusCode> ClinicSignOutAsync(string site)
    {
        var page = await _http.GetStringAsync(site + "/clinic/children");
        var token = WebUtility.HtmlDecode(TokenField().Match(page).Groups[1].Value);
        using var response = await _http.PostAsync(site + "/clinic/logout", new FormUrlEncodedContent(new Dictionary<string, string> { ["form_token"] = token }));
        return response.StatusCode;
    }

    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => _http.Dispose();
}
