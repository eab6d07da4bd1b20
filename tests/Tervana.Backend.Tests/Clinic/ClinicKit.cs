/*
 * Drives the clinic's web pages as a doctor's browser would, and gives tests short cuts into the
 * same backend's API and database. DoctorBrowser sends requests through one HttpClient; GetAsync
 * and PostAsync pass the response to ReadAsync, which remembers the form token that the next
 * PostAsync sends. A page with a form therefore has to be fetched before the form is posted.
 * ClinicKit builds logbook rows, uploads them with an account's token, and reads stored results
 * through a Database shared by callers using the same database string.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tervana.Backend.Data;
using Tervana.Backend.Security;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests.Clinic;

/// <summary>A doctor's browser without scripts: cookies kept, redirects not followed, form tokens read from the page.</summary>
internal sealed partial class DoctorBrowser : IDisposable
{
    private readonly HttpClient _http;
    /// <summary>
    /// Null until a page with a token field has been read. A page without one leaves the earlier
    /// token in place.
    /// </summary>
    private string? _formToken;

    public DoctorBrowser(TestBackend server) : this(server, new CookieContainer())
    {
    }

    /// <param name="cookies">shared with another browser: the same browser talking to another instance, or a stolen copy.</param>
    /// <param name="source">a loopback address of its own to connect from (a backend on loopback only).</param>
    public DoctorBrowser(TestBackend server, CookieContainer cookies, string? source = null)
    {
        Cookies = cookies;
        // The base address lets callers pass plain paths such as "/clinic/login". Disposing the
        // client also disposes the handler chosen here.
        _http = new HttpClient(source is null ? server.NewHandler(cookies) : FromSource(source, cookies)) { BaseAddress = server.Http.BaseAddress };
    }

    public CookieContainer Cookies { get; }

    /// <summary>In memory: the address the server sees this browser come from.</summary>
    public string? Peer
    {
        set
        {
            // Removing first matters because Add would append a second value to the header; null
            // then simply leaves the header off.
            _http.DefaultRequestHeaders.Remove(LoopbackPeer.PeerHeader);
            if (value is not null)
                _http.DefaultRequestHeaders.Add(LoopbackPeer.PeerHeader, value);
        }
    }

    /// <summary>
    /// With redirects off, the 303 status and its Location reach the test instead of the page
    /// behind them.
    /// </summary>
    private static SocketsHttpHandler FromSource(string source, CookieContainer cookies) => new()
    {
        CookieContainer = cookies,
        AllowAutoRedirect = false,
        ConnectCallback = SourceAddress.Connect(source),
    };

    /// <summary>
    /// Location is null when the answer has no such header; otherwise it is the text as sent, so a
    /// relative path can be compared or passed straight to GetAsync.
    /// </summary>
    public sealed record Page(HttpStatusCode Status, string Html, string? Location);

    public async Task<Page> GetAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        return await ReadAsync(response);
    }

    /// <summary>Posts a form with the token of the last page seen (unless <paramref name="withToken"/> is false).</summary>
    public async Task<Page> PostAsync(string path, Dictionary<string, string> fields, bool withToken = true)
    {
        // The copy keeps the caller's dictionary unchanged. The remembered token replaces a
        // form_token the caller put in, so sending a made-up one needs withToken to be false.
        var all = new Dictionary<string, string>(fields);
        if (withToken && _formToken is not null)
            all["form_token"] = _formToken;
        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(all));
        return await ReadAsync(response);
    }

    /// <summary>
    /// Fetches the login page first because the post needs its token. The returned page is the
    /// answer to the post, so success shows as a 303.
    /// </summary>
    public async Task<Page> SignInAsync(string email, string password)
    {
        await GetAsync("/clinic/login");
        return await PostAsync("/clinic/login", new() { ["email"] = email, ["password"] = password });
    }

    /// <summary>
    /// Throws on a status that is not a success, and leaves the remembered token alone.
    /// </summary>
    public async Task<byte[]> BytesAsync(string path) => await _http.GetByteArrayAsync(path);

    private async Task<Page> ReadAsync(HttpResponseMessage response)
    {
        var html = await response.Content.ReadAsStringAsync();
        // The token sits in an HTML attribute, so it is decoded before being posted: "&#x2B;" must
        // go back as "+".
        if (TokenField().Match(html) is { Success: true } m)
            _formToken = WebUtility.HtmlDecode(m.Groups[1].Value);
        return new Page(response.StatusCode, html, response.Headers.Location?.OriginalString);
    }

    /// <summary>
    /// Needs the name and value side by side in this order, in double quotes, and at least one
    /// character of value.
    /// </summary>
    [GeneratedRegex("name=\"form_token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenField();

    public void Dispose() => _http.Dispose();
}

internal static class ClinicKit
{
    public const string Email = "wang@example.com";
    /// <summary>
    /// AddDoctorAsync gives this password to every doctor it adds, whatever the email.
    /// </summary>
    public const string Password = "Eyes-Check-2026";

    // One store object per backend under test, so its connections are pooled once rather than per call.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Database> Databases = new();

    private static Database DatabaseOf(TestBackend server) => Databases.GetOrAdd(server.Database, Database.Create);

    public static ClinicStore Kept(TestBackend server) => new(DatabaseOf(server));

    /// <summary>
    /// The assertion makes a doctor the store did not add fail here, not later as a puzzling
    /// sign-in error.
    /// </summary>
    public static async Task AddDoctorAsync(TestBackend server, string email = Email, string name = "王医生") =>
        Assert.True(await Kept(server).AddDoctorAsync(email, name, PasswordHasher.Hash(Password, 1000), 0));

    public static async Task<string> DoctorIdAsync(TestBackend server, string email = Email) => (await Kept(server).FindDoctorByEmailAsync(email))!.Id;

    public static Task<long> AccountIdAsync(TestBackend server, string phone) =>
        ScalarAsync(server, "SELECT id FROM accounts WHERE phone = @value", phone);

    public static Task<long> CountAsync(TestBackend server, string sql, long accountId) =>
        ScalarAsync(server, sql.Replace("@account", "@value", StringComparison.Ordinal), accountId);

    /// <summary>
    /// Convert accepts whichever integer type the database driver returns. A query without a row
    /// gives null, which becomes 0, so an unknown phone yields account id 0 and no exception.
    /// </summary>
    private static async Task<long> ScalarAsync(TestBackend server, string sql, object value)
    {
        await using var connection = await DatabaseOf(server).OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@value";
        parameter.Value = value;
        command.Parameters.Add(parameter);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>A logbook row as the app uploads it: a visit of <paramref name="minutes"/> starting at <paramref name="startUtc"/>.</summary>
    public static Dictionary<string, object?> Visit(string id, DateTime startUtc, double minutes, string game = "JetFire", bool closed = true)
    {
        // One minute longer than the active time, so the row stays plausible: 12 minutes give 720
        // active seconds inside a span of 780.
        var end = startUtc.AddMinutes(minutes + 1);
        // A visit names itself as its visitId. The local date is taken at UTC+8, so a start at
        // 17:00 UTC already belongs to the next day.
        return new()
        {
            ["id"] = id,
            ["kind"] = "visit",
            ["visitId"] = id,
            ["startUtc"] = Stamp(startUtc),
            ["endUtc"] = Stamp(end),
            ["localDate"] = startUtc.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["game"] = game,
            ["level"] = "",
            ["activeSeconds"] = minutes * 60,
            ["closed"] = closed,
        };
    }

    /// <summary>
    /// Takes a visit's fields and overwrites what differs. The game is not passed on, so a segment
    /// says "JetFire" even under a visit of another game.
    /// </summary>
    public static Dictionary<string, object?> Segment(string id, string visitId, DateTime startUtc, double minutes, int grating)
    {
        var row = Visit(id, startUtc, minutes);
        row["kind"] = "segment";
        row["visitId"] = visitId;
        row["grating"] = grating;
        row["direction"] = 1;
        row["speed"] = 0.8;
        row["pixelsPerUnit"] = 100.0;
        return row;
    }

    /// <summary>
    /// The Z is literal text and nothing is converted, so the time passed in must already be UTC.
    /// </summary>
    public static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// An OK answer does not mean the rows were kept: refused ones are listed in the returned data.
    /// That element reads from the parsed document, which must stay undisposed while it is used.
    /// </summary>
    public static async Task<JsonElement> UploadAsync(TestBackend server, string token, params Dictionary<string, object?>[] rows)
    {
        var answer = await server.PostAsync("/lumoApp/uploadRecords", new { rows }, token);
        answer.AssertOk();
        return JsonDocument.Parse(answer.Text).RootElement.GetProperty("data");
    }

    /// <summary>A parent's share code, made in the app.</summary>
    public static async Task<string> ShareCodeAsync(TestBackend server, string token, string nickname = "小明")
    {
        // Making a code cancels the account's earlier unused one, so a test needing two live codes
        // cannot get them from one parent.
        var answer = await server.PostAsync("/lumoApp/createShareCode", new { nickname }, token);
        answer.AssertOk();
        return answer.Data("code");
    }
}
