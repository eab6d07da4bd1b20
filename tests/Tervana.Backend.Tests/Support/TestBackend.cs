using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tervana.Backend.Api;
using Tervana.Backend.Hosting;

namespace Tervana.Backend.Tests.Support;

/// <summary>
/// The backend with a manual clock, cheap hashing and a captured log: in memory on the framework's test server,
/// or with <c>loopback: true</c> on a real socket where the network is what a test is about (addresses, several
/// instances, outages, stopping).
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string Channel = "Tervana";

    private readonly TestServer? _memory;

    private TestBackend(RunningBackend backend, TestServer? memory, Store store, string database, ManualClock clock, LogCapture log,
        ConcurrentDictionary<string, string> codes)
    {
        Backend = backend;
        _memory = memory;
        Store = store;
        Database = database;
        Clock = clock;
        Log = log;
        Codes = codes;
        Http = new HttpClient(NewHandler()) { BaseAddress = new Uri(backend.BaseUrl) };
    }

    /// <summary>True when requests reach the backend through a socket.</summary>
    public bool OnLoopback => _memory is null;

    /// <summary>A handler of its own (for a browser's cookies, say): through the socket or straight into the test server.</summary>
    public HttpMessageHandler NewHandler(CookieContainer? cookies = null)
    {
        if (_memory is null)
            return cookies is null
                ? new HttpClientHandler()
                : new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false };
        var handler = _memory.CreateHandler();
        return cookies is null ? handler : new CookieHandler(cookies) { InnerHandler = handler };
    }

    public RunningBackend Backend { get; }
    public Store Store { get; }

    /// <summary>The data folder or the connection string: start another instance on it to share or reopen it.</summary>
    public string Database { get; }

    /// <summary>The SQLite data folder.</summary>
    public string DataDir => Store == Store.Sqlite ? Database : throw new InvalidOperationException("A PostgreSQL backend has no data folder.");
    public ManualClock Clock { get; }
    public LogCapture Log { get; }
    public HttpClient Http { get; }

    /// <summary>Every (phone, code) sent, in order.</summary>
    public IReadOnlyList<(string Phone, string Code)> Sent => _sent.ToArray();

    private readonly ConcurrentQueue<(string Phone, string Code)> _sent = new();

    /// <summary>The last code sent to each phone.</summary>
    public ConcurrentDictionary<string, string> Codes { get; }

    public static Task<TestBackend> StartAsync(Action<BackendOptions>? configure = null, string? dataDir = null, ManualClock? clock = null,
        bool loopback = false) =>
        StartAsync(Store.Sqlite, configure, dataDir, clock, loopback);

    /// <param name="database">An existing store to start on (another instance, or a restart); null makes a new one.</param>
    public static async Task<TestBackend> StartAsync(Store store, Action<BackendOptions>? configure = null, string? database = null, ManualClock? clock = null,
        bool loopback = false)
    {
        database ??= store == Store.Sqlite
            ? Path.Combine(Path.GetTempPath(), "tervana-backend-" + Guid.NewGuid().ToString("N"))
            : SharedPostgres.NewDatabase();
        clock ??= new ManualClock();
        var log = new LogCapture();
        var options = new BackendOptions
        {
            Clock = clock,
            Pbkdf2Iterations = 1000,
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(log);
            },
        };
        configure?.Invoke(options);
        RunningBackend backend;
        TestServer? memory = null;
        if (loopback)
            backend = await LocalBackend.StartAsync(database, options);
        else
        {
            var created = await BackendServer.CreateAsync(database, options, [], embedded: true, host =>
            {
                host.WebHost.UseTestServer();
                host.Services.AddSingleton<IStartupFilter, LoopbackPeer>();
            });
            await created.StartAsync();
            memory = (TestServer)created.Services.GetRequiredService<IServer>();
            backend = new RunningBackend(created, "http://localhost");
        }
        var codes = new ConcurrentDictionary<string, string>();
        var server = new TestBackend(backend, memory, store, database, clock, log, codes);
        backend.CodeSent += (phone, code) =>
        {
            server._sent.Enqueue((phone, code));
            codes[phone] = code;
        };
        return server;
    }

    /// <summary>POSTs a JSON body (null: empty body) the way the app does and reads the envelope.</summary>
    public async Task<Answer> PostAsync(string path, object? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new ByteArrayContent(body is null ? [] : JsonSerializer.SerializeToUtf8Bytes(body)),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (token is not null)
            request.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, token);
        return await SendAsync(request);
    }

    public async Task<Answer> SendAsync(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Answer(response.StatusCode, text);
    }

    public async Task<(string SmsId, string Code)> SendCodeAsync(string phone, string smsType)
    {
        var answer = await PostAsync("/lumoApp/sendSms", new { phone, smsType, channel = Channel });
        answer.AssertOk();
        return (answer.Data("smsId"), Codes[phone]);
    }

    /// <summary>Signs in with a fresh code, creating the account on first use; returns the token.</summary>
    public async Task<string> RegisterAsync(string phone)
    {
        var (smsId, code) = await SendCodeAsync(phone, "Registered");
        var answer = await PostAsync("/lumoApp/registered", new { phone, smsId, channel = Channel, code });
        answer.AssertOk();
        return answer.Data("token");
    }

    public async Task<Answer> SetPasswordAsync(string phone, string pwd)
    {
        var (smsId, code) = await SendCodeAsync(phone, "ForgotPassword");
        return await PostAsync("/lumoApp/setPassword", new { phone, smsId, channel = Channel, code, pwd });
    }

    public Task<Answer> LoginAsync(string phone, string pwd) =>
        PostAsync("/lumoApp/login", new { phone, channel = Channel, pwd });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Backend.DisposeAsync();
        if (Store == Store.Sqlite)
            try { Directory.Delete(Database, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// In memory a request has no peer: it gets the loopback address a local socket would have, or the one named in
/// <see cref="PeerHeader"/> (an IPv6 address, say, which a loopback socket cannot have).
/// </summary>
internal sealed class LoopbackPeer : IStartupFilter
{
    public const string PeerHeader = "X-Test-Peer";

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use((context, then) =>
        {
            context.Connection.RemoteIpAddress = IPAddress.TryParse(context.Request.Headers[PeerHeader].ToString(), out var peer)
                ? peer
                : context.Connection.RemoteIpAddress ?? IPAddress.Loopback;
            return then(context);
        });
        next(app);
    };
}

/// <summary>Keeps cookies across requests to the in-memory server, as a browser (or HttpClientHandler) does.</summary>
internal sealed class CookieHandler(CookieContainer cookies) : DelegatingHandler
{
    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri!;
        if (cookies.GetCookieHeader(uri) is { Length: > 0 } header)
            request.Headers.Add("Cookie", header);
        var response = await base.SendAsync(request, cancellationToken);
        if (response.Headers.TryGetValues("Set-Cookie", out var set))
            foreach (var cookie in set)
                cookies.SetCookies(uri, cookie);
        return response;
    }
}

/// <summary>A reply: HTTP status and the envelope, if the body is one.</summary>
public sealed record Answer(HttpStatusCode Status, string Text)
{
    private JsonElement Envelope => JsonDocument.Parse(Text).RootElement;

    public int Code => Envelope.GetProperty("code").GetInt32();
    public string Message => Envelope.GetProperty("message").GetString()!;
    public string Data(string member) => Envelope.GetProperty("data").GetProperty(member).GetString()!;

    public void AssertOk()
    {
        Assert.True(Status == HttpStatusCode.OK && Code == 200, $"Expected success, got HTTP {(int)Status}: {Text}");
    }

    /// <summary>A refusal the app shows: HTTP 200, code 500 and exactly this message.</summary>
    public void AssertRefused(string message)
    {
        Assert.True(Status == HttpStatusCode.OK, $"Expected HTTP 200, got {(int)Status}: {Text}");
        Assert.Equal(500, Code);
        Assert.Equal(message, Message);
    }
}
