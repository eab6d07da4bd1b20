/*
 * Sends malformed, oversized and misdirected requests to a running backend and checks what comes
 * back. Raw builds posts byte by byte, and the backend's own client sends them and wraps the reply
 * as an Answer. Bad bodies are expected to come back as a refusal envelope naming the reason,
 * while size limits, wrong methods and unknown paths show up as HTTP status codes. Each test
 * starts its own TestBackend and disposes it at the end, so damage done in one, such as a dropped
 * table, cannot reach another.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;
using Tervana.Backend.Api;
using Tervana.Backend.Tests.Support;

namespace Tervana.Backend.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Builds a post whose bytes and content type are exactly what the test gives. ByteArrayContent
    /// sets no Content-Type of its own, so null really sends the request without that header.
    /// </summary>
    private static HttpRequestMessage Raw(string path, byte[] body, string? contentType)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        // Added without validation so that the client passes the text on as written instead of
        // parsing it first.
        if (contentType is not null)
            request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return request;
    }

    /// <summary>
    /// Looks for traces of a .NET stack dump in the reply: an exception type name, the " at " that
    /// precedes each frame, and the backend's namespace.
    /// </summary>
    private static void AssertNoInternals(Answer answer)
    {
        Assert.DoesNotContain("Exception", answer.Text);
        Assert.DoesNotContain(" at ", answer.Text);
        Assert.DoesNotContain("Tervana.Backend", answer.Text);
    }

    public static TheoryData<string, string?, string, string> Bodies => new()
    {
        // path, content type, body, expected message
        { "/lumoApp/login", "application/json", "{\"phone\":\"13800138000\"", Messages.BadJson },
        { "/lumoApp/login", "application/json", "", Messages.BadJson },
        { "/lumoApp/login", "application/json", "null", Messages.BadJson },
        { "/lumoApp/login", "application/json", "[\"13800138000\",\"x\"]", Messages.BadJson },
        { "/lumoApp/login", "application/json", "\"phone\"", Messages.BadJson },
        { "/lumoApp/login", "application/json", "{\"phone\":\"13800138000\",\"pwd\":\"a\"} trailing", Messages.BadJson },
        { "/lumoApp/login", "application/json", new string('[', 50) + new string(']', 50), Messages.BadJson },
        { "/lumoApp/login", "text/plain", "{\"phone\":\"13800138000\",\"pwd\":\"abc123\"}", Messages.BadContentType },
        { "/lumoApp/login", null, "{\"phone\":\"13800138000\",\"pwd\":\"abc123\"}", Messages.BadContentType },
        { "/lumoApp/login", "application/json; charset=iso-8859-1", "{\"phone\":\"13800138000\",\"pwd\":\"abc123\"}", Messages.BadContentType },
        { "/lumoApp/login", "application/json", "{\"phone\":\"13800138000\"}", string.Format(CultureInfo.InvariantCulture, Messages.MissingMember, "pwd") },
        { "/lumoApp/sendSms", "application/json", "{\"smsType\":\"Registered\"}", string.Format(CultureInfo.InvariantCulture, Messages.MissingMember, "phone") },
        { "/lumoApp/login", "application/json", "{\"phone\":{\"n\":1},\"pwd\":\"abc123\"}", string.Format(CultureInfo.InvariantCulture, Messages.BadMember, "phone") },
        { "/lumoApp/login", "application/json", "{\"phone\":\"13800138000\",\"pwd\":[\"abc123\"]}", string.Format(CultureInfo.InvariantCulture, Messages.BadMember, "pwd") },
        { "/lumoApp/login", "application/json", "{\"phone\":\"13800138000\",\"pwd\":\"\\ud800\"}", string.Format(CultureInfo.InvariantCulture, Messages.BadMember, "pwd") },
        { "/lumoApp/registered", "application/json", "{\"phone\":\"13800138000\",\"code\":\"1\",\"smsId\":true}", string.Format(CultureInfo.InvariantCulture, Messages.BadMember, "smsId") },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_malformed_request_gets_an_envelope_with_the_reason(string path, string? contentType, string body, string message)
    {
        await using var server = await TestBackend.StartAsync();
        var answer = await server.SendAsync(Raw(path, Encoding.UTF8.GetBytes(body), contentType));
        answer.AssertRefused(message);
        AssertNoInternals(answer);
    }

    [Fact]
    public async Task Invalid_utf8_in_a_member_is_refused_for_that_member()
    {
        await using var server = await TestBackend.StartAsync();
        // Built from bytes because a C# string could not carry this fault through UTF-8 encoding.
        // 0xC3 opens a two-byte sequence and needs a following byte from 0x80 to 0xBF, but 0x28 is
        // a plain "(". The refusal must name phone, not call the whole body bad JSON.
        byte[] body = [.. "{\"phone\":\""u8, 0xC3, 0x28, .. "\",\"pwd\":\"abc123\"}"u8];
        (await server.SendAsync(Raw("/lumoApp/login", body, "application/json"))).AssertRefused(string.Format(CultureInfo.InvariantCulture, Messages.BadMember, "phone"));
    }

    [Fact]
    public async Task Numbers_for_phone_and_code_are_read_as_their_digits_and_extra_members_are_ignored()
    {
        await using var server = await TestBackend.StartAsync();
        var (smsId, code) = await server.SendCodeAsync("13800138000", "Registered");
        // The phone goes as a bare JSON number, while smsId and code are quoted. Doubled braces
        // are literal braces in an interpolated string, so extra holds a nested object with an
        // array, which must be skipped whole.
        var body = $"{{\"phone\":13800138000,\"smsId\":\"{smsId}\",\"channel\":\"Tervana\",\"code\":\"{code}\",\"extra\":{{\"a\":[1]}}}}";
        (await server.SendAsync(Raw("/lumoApp/registered", Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8"))).AssertOk();
    }

    [Theory]
    [InlineData("/lumoApp/login")]
    [InlineData("/lumoApp/home")] // takes no record, yet a huge body is not waved through
    public async Task An_oversized_body_gets_413_whether_its_length_is_declared_or_chunked(string path)
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync("13800138000");
        // The padding alone is 65,536 bytes, so the JSON around it takes the body past 64 KiB.
        var big = Encoding.UTF8.GetBytes("{\"phone\":\"13800138000\",\"pwd\":\"" + new string('a', 64 * 1024) + "\"}");

        // ByteArrayContent knows its size, so this request announces it in Content-Length and can
        // be refused before the body is read.
        var declared = Raw(path, big, "application/json");
        declared.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, token);
        var answer = await server.SendAsync(declared);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal(Messages.BodyTooLarge, answer.Message);

        // Here no length is announced, so the limit can only be noticed while the body is being
        // read.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StreamContent(new NoLengthStream(big)) };
        chunked.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, token);
        var streamed = await server.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, streamed.Status);
        Assert.Equal(Messages.BodyTooLarge, streamed.Message);

        // The server is fine afterwards, and a small body on home is still only dropped.
        var small = Raw("/lumoApp/home", "{\"any\":1}"u8.ToArray(), "application/json");
        // The same token is used as for the two refused requests, which shows that they did not
        // cost the caller the session.
        small.Headers.TryAddWithoutValidation(Endpoints.TokenHeader, token);
        (await server.SendAsync(small)).AssertOk();
    }

    [Fact]
    public async Task A_failure_inside_the_server_is_a_server_error_envelope_without_internals_and_is_logged()
    {
        await using var server = await TestBackend.StartAsync();
        var token = await server.RegisterAsync("13800138000");
        // Breaks the database behind the running server through a second connection. Pooling is
        // off so that disposing the connection really closes the file instead of keeping a handle
        // in the pool.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "tervana.db")};Pooling=False"))
        {
            connection.Open();
            using var drop = connection.CreateCommand();
            drop.CommandText = "DROP TABLE sessions";
            drop.ExecuteNonQuery();
        }

        // The token was valid when issued, but the sessions table is gone, so this request ends in
        // a SqliteException inside the server.
        var answer = await server.PostAsync("/lumoApp/home", token: token);
        Assert.Equal(HttpStatusCode.InternalServerError, answer.Status);
        Assert.Equal(500, answer.Code);
        Assert.Equal(Messages.ServerError, answer.Message);
        AssertNoInternals(answer);
        // The detail withheld from the caller has to be in the log at Error level, or nobody could
        // find the cause.
        Assert.Contains(server.Log.Lines, l => l.Level == Microsoft.Extensions.Logging.LogLevel.Error && l.Text.Contains("SqliteException"));
    }

    [Fact]
    public async Task Other_methods_and_paths_are_plain_http_errors()
    {
        // Only the status is checked here: GET on a path that takes POST gives 405, and an unknown
        // path gives 404.
        await using var server = await TestBackend.StartAsync();
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Http.GetAsync("/lumoApp/home")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.PostAsync("/lumoApp/unknown", new { })).Status);
    }

    /// <summary>Hides its length so the client has to send the body chunked.</summary>
    private sealed class NoLengthStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent works out a length only from a seekable stream. With false here it has
        /// none to give, although the MemoryStream underneath knows its size.
        /// </summary>
        public override bool CanSeek => false;
    }
}
