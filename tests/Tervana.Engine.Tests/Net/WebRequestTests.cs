/*
 * Exercises the web request's life from set-up through sending to its outcome, against local
 * servers. The central rule is that a reply arriving in the background becomes visible only when
 * the host steps a frame, so the tests step explicitly or through StepUntilDone; Abort is the
 * exception and takes effect at once. Outcomes fall into success, protocol error for a status that
 * is not a success, and connection error when no whole reply was received. Assertions on what was
 * sent read the server's Seen queue.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Text;
using Tervana.Engine.Net;
using WebRequest = Tervana.Engine.Net.WebRequest;

namespace Tervana.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// Mixes multi-byte characters, a line break and a dash, so a reply decoded with the wrong
    /// charset does not compare equal.
    /// </summary>
    private const string Chinese = "账号登录\n网络协议错误,刷新网络连接 — ok";

    /// <summary>Echoes the request body back, with a status taken from the "status" query value.</summary>
    private static LocalHttpServer EchoServer() => new(async ctx =>
    {
        // A missing or non-numeric status falls back to 200, and a missing "say" to the Chinese
        // text.
        int status = int.TryParse(ctx.Request.QueryString["status"], out var s) ? s : 200;
        string text = ctx.Request.QueryString["say"] ?? Chinese;
        await LocalHttpServer.Reply(ctx, status, Encoding.UTF8.GetBytes(text));
    });

    [Fact]
    public void Get_sends_headers_and_completes_only_when_a_frame_runs()
    {
        using var t = new TestHost();
        using var server = EchoServer();
        using var req = WebRequest.Get(server.BaseUrl + "/home?x=1");
        req.SetRequestHeader("LUMO_APP_ACCESS_TOKEN", "tok-123");
        req.SetRequestHeader("X-Other", "first");
        // Header names ignore case, so this replaces "first" instead of adding a second value; the
        // server must see only "second".
        req.SetRequestHeader("x-other", "second");
        var op = req.Send();

        // The server has answered and the reply has had time to arrive, but no frame has run since Send.
        Assert.True(SpinWait.SpinUntil(() => !server.Seen.IsEmpty, 5000));
        // Seen is filled before the reply is written, so the extra wait lets the reply reach the
        // client. Without it the checks below could pass merely because nothing had arrived.
        Thread.Sleep(300);
        Assert.False(op.IsDone);
        Assert.True(op.KeepWaiting);
        Assert.Equal(WebRequestResult.InProgress, req.Result);
        Assert.Equal(0, req.ResponseCode);
        Assert.Equal("", req.Text);

        // A single frame is enough to publish a reply that has already arrived.
        t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.Success, req.Result);
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal(Chinese, req.Text);
        Assert.Null(req.Error);
        Assert.StartsWith("text/plain", req.GetResponseHeader("content-type"));

        var seen = Assert.Single(server.Seen);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/home?x=1", seen.PathAndQuery);
        Assert.Equal("tok-123", seen.Header("LUMO_APP_ACCESS_TOKEN"));
        Assert.Equal("second", seen.Header("X-Other"));
        Assert.Empty(seen.Body);
    }

    [Fact]
    public void A_redirect_is_not_followed_with_the_token_header_and_counts_as_a_protocol_error()
    {
        using var t = new TestHost();
        using var elsewhere = EchoServer();
        using var server = new LocalHttpServer(ctx =>
        {
            ctx.Response.StatusCode = 302;
            // Points at a second live server, so a followed redirect would show up in its Seen
            // queue.
            ctx.Response.RedirectLocation = elsewhere.BaseUrl + "/steal";
            ctx.Response.Close();
            return Task.CompletedTask;
        });
        using var req = WebRequest.Get(server.BaseUrl + "/home");
        req.SetRequestHeader("LUMO_APP_ACCESS_TOKEN", "secret-token");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));
        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(302, req.ResponseCode);
        // Gives a wrongly followed redirect time to arrive before the queue is checked for being
        // empty.
        Thread.Sleep(200);
        Assert.Empty(elsewhere.Seen);
    }

    [Theory]
    [InlineData("{\"phone\":\"13800000000\",\"name\":\"小明\"}", "application/json")]
    [InlineData("", "application/json")]
    [InlineData("纯文本", "text/plain; charset=utf-8")]
    public void Post_sends_the_body_as_utf8_with_exactly_the_given_content_type(string body, string contentType)
    {
        using var t = new TestHost();
        using var server = EchoServer();
        using var req = WebRequest.Post(server.BaseUrl + "/lumoApp/login", body, contentType);
        req.SetRequestHeader("LUMO_APP_ACCESS_TOKEN", "abc");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));

        Assert.Equal(WebRequestResult.Success, req.Result);
        var seen = Assert.Single(server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(contentType, seen.Header("Content-Type"));
        // The length counts UTF-8 bytes, not characters: the three characters of the plain text
        // case take 9 bytes. The empty body must still send a length of 0 and its content type.
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(CultureInfo.InvariantCulture), seen.Header("Content-Length"));
        Assert.Equal(body, Encoding.UTF8.GetString(seen.Body));
        Assert.Equal("abc", seen.Header("LUMO_APP_ACCESS_TOKEN"));
    }

    [Fact]
    public void Form_post_encodes_fields_in_order_and_accepts_an_explicit_content_type_header()
    {
        using var t = new TestHost();
        using var server = EchoServer();
        // The keys are not in alphabetical order, so an encoder that sorted them would fail. The
        // values cover a space, the separators & and =, a percent sign, a plus, an empty value and
        // non-ASCII text.
        var fields = new Dictionary<string, string>
        {
            ["zeta"] = "a b&c=d",
            ["手机"] = "验证码 100%",
            ["alpha"] = "",
            ["plus"] = "1+1",
        };
        using var req = WebRequest.PostForm(server.BaseUrl + "/form", fields);
        req.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));

        var seen = Assert.Single(server.Seen);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        string wire = Encoding.ASCII.GetString(seen.Body);
        // Spaces become +, so a real plus must become %2B or "1+1" would be read back as "1 1".
        // Non-ASCII characters are escaped byte by byte from their UTF-8 form, and the empty field
        // keeps its equals sign.
        Assert.Equal("zeta=a+b%26c%3Dd&%E6%89%8B%E6%9C%BA=%E9%AA%8C%E8%AF%81%E7%A0%81+100%25&alpha=&plus=1%2B1", wire);
        // And a standard form reader gets the fields back unchanged.
        var parsed = wire.Split('&').Select(p => p.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1])));
        Assert.Equal(fields.Select(f => (f.Key, f.Value)), parsed);
    }

    [Theory]
    [InlineData(404, "没有这个页面")]
    [InlineData(500, "{\"code\":500,\"message\":\"服务器错误\"}")]
    [InlineData(401, "unauthorized")]
    public void Error_status_is_a_protocol_error_with_code_and_reply_text(int status, string text)
    {
        using var t = new TestHost();
        using var server = EchoServer();
        // The reply text travels in the query, so it has to be escaped to survive characters such
        // as quotes and braces.
        using var req = WebRequest.Get($"{server.BaseUrl}/x?status={status}&say={Uri.EscapeDataString(text)}");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));

        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.Equal(status, req.ResponseCode);
        // The body of an error reply stays readable, so callers can show the server's own message.
        Assert.Equal(text, req.Text);
        Assert.StartsWith($"HTTP {status}", req.Error);
    }

    [Fact]
    public void Refused_connection_is_a_connection_error_with_code_zero_and_no_secret_in_the_error()
    {
        using var t = new TestHost();
        // FreePort has released its probe listener, so nothing accepts on the port and the
        // connection is refused.
        using var req = WebRequest.Post($"http://127.0.0.1:{LocalHttpServer.FreePort()}/lumoApp/login", "{\"password\":\"hunter2\"}", "application/json");
        req.SetRequestHeader("LUMO_APP_ACCESS_TOKEN", "secret-token-value");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(0, req.ResponseCode);
        Assert.Equal("", req.Text);
        // Comparing the whole message shows that neither the password in the body nor the token in
        // the header got into it.
        Assert.Equal("Cannot connect to destination host", req.Error);
    }

    [Fact]
    public void A_reply_cut_off_midway_is_a_connection_error_not_a_success()
    {
        using var t = new TestHost();
        using var server = new LocalHttpServer(async ctx =>
        {
            // Promises 1000 bytes but sends 12. The flush pushes the headers and that piece out,
            // and the pause lets the client read them before the connection is dropped.
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync("{\"code\":200,"u8.ToArray());
            await ctx.Response.OutputStream.FlushAsync();
            await Task.Delay(50);
            ctx.Response.Abort();
        });
        using var req = WebRequest.Get(server.BaseUrl + "/cut");
        req.Send();
        Assert.True(t.Host.StepUntilDone(req));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        // The status had already arrived, so it is kept, while the partial text is withheld.
        Assert.Equal(200, req.ResponseCode);
        Assert.Equal("", req.Text);
        Assert.Equal("The reply ended early", req.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_http_and_https_urls_are_sent(string url)
    {
        using var t = new TestHost();
        using var req = WebRequest.Get(url);
        var op = req.Send();
        // Even a URL that is refused without network traffic reports its failure in the next
        // frame, so callers see the same timing as for a real request.
        Assert.False(op.IsDone);
        t.Host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal(0, req.ResponseCode);
        Assert.Equal("The URL is not an absolute http or https address.", req.Error);
    }

    [Theory]
    [InlineData("X-Token", "s3cr3t\r\nInjected: yes")]
    [InlineData("X-Token", "s3cr3t密码")]
    [InlineData("Bad Name", "s3cr3t")]
    [InlineData("X:Y", "s3cr3t")]
    [InlineData("Content-Length", "s3cr3t")]
    [InlineData("Host", "s3cr3t")]
    public void Unusable_headers_are_refused_without_quoting_the_value(string name, string value)
    {
        using var req = WebRequest.Get("http://127.0.0.1/");
        // The check happens when the header is set, not on sending, so no host or server is
        // needed. The cases are a line break, non-ASCII text, invalid names and headers that the
        // client fills in itself.
        var e = Assert.Throws<ArgumentException>(() => req.SetRequestHeader(name, value));
        Assert.DoesNotContain(value, e.Message);
    }

    [Fact]
    public void A_silent_server_times_out_and_abort_ends_a_request_at_once()
    {
        using var t = new TestHost();
        // Holds back the replies until the test completes it, so the server is silent for as long
        // as needed.
        var release = new TaskCompletionSource();
        using var server = new LocalHttpServer(async ctx =>
        {
            // The ten-second bound keeps a handler from waiting forever if the gate is never
            // opened.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await LocalHttpServer.Reply(ctx, 200, "late"u8.ToArray());
        });
        try
        {
            using var slow = WebRequest.Get(server.BaseUrl + "/slow");
            slow.Timeout = TimeSpan.FromMilliseconds(300);
            using var aborted = WebRequest.Get(server.BaseUrl + "/slow");
            var started = DateTime.UtcNow;
            slow.Send();
            aborted.Send();
            t.Host.Step();
            Assert.False(aborted.IsDone);
            // No step follows: Abort finishes the request within the call, unlike a reply or a
            // timeout.
            aborted.Abort();
            Assert.True(aborted.IsDone);
            Assert.Equal(WebRequestResult.ConnectionError, aborted.Result);
            Assert.Equal("Request aborted", aborted.Error);

            Assert.True(t.Host.StepUntilDone(slow));
            // The lower bound sits a little under the 300 ms timeout to allow for clock
            // granularity; the upper one proves that the request did not wait for the handler.
            Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.25, 5);
            Assert.Equal(WebRequestResult.ConnectionError, slow.Result);
            Assert.Equal("Request timeout", slow.Error);
            Assert.Equal(0, slow.ResponseCode);

            // Once the server does answer, nothing changes for the finished requests.
            release.SetResult();
            // Gives the late replies time to arrive, and the two steps after it would publish them
            // if finished requests could still change.
            Thread.Sleep(100);
            t.Host.Step(2);
            Assert.Equal("Request aborted", aborted.Error);
            Assert.Equal("Request timeout", slow.Error);
        }
        finally
        {
            // On the normal path the gate is already open, and a second SetResult would throw;
            // after a failed assertion this frees the waiting handlers.
            release.TrySetResult();
        }
    }

    [Fact]
    public void Requests_are_sent_once_and_set_up_before_sending()
    {
        using var t = new TestHost();
        using var req = WebRequest.Get("http://127.0.0.1:1/");
        Assert.Equal(WebRequest.DefaultTimeout, req.Timeout);
        // A zero timeout is refused by the setter itself, before the request is sent.
        Assert.Throws<ArgumentOutOfRangeException>(() => req.Timeout = TimeSpan.Zero);
        req.Send();
        // Sending closes the set-up phase, so sending again, adding headers and changing the
        // timeout all throw from here on, with no frame needed in between.
        Assert.Throws<InvalidOperationException>(() => req.Send());
        Assert.Throws<InvalidOperationException>(() => req.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => req.Timeout = TimeSpan.FromSeconds(1));
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        public void Run(IEnumerator e) => StartRoutine(e);
    }

    [Fact]
    public void A_routine_yielding_the_operation_resumes_with_the_outcome_in_the_order_requests_end()
    {
        using var t = new TestHost();
        using var server = new LocalHttpServer(async ctx =>
        {
            int ms = int.Parse(ctx.Request.QueryString["ms"]!, CultureInfo.InvariantCulture);
            await Task.Delay(ms);
            await LocalHttpServer.Reply(ctx, 200, Encoding.UTF8.GetBytes("after " + ms));
        });
        Waiter? w = null;
        // The callback must have run by the time LoadScene returns, because w is used right after
        // it.
        t.LoadScene("Net", () => w = new SceneObject("W").Add<Waiter>());

        IEnumerator Fetch(int ms)
        {
            // The request lives as long as the routine: it is disposed after the result has been
            // logged, not at the yield.
            using var req = WebRequest.Get($"{server.BaseUrl}/?ms={ms}");
            w!.Log.Add("sent " + ms);
            yield return req.Send();
            w.Log.Add($"{req.Result} {req.ResponseCode} {req.Text}");
        }
        w!.Run(Fetch(400));
        w.Run(Fetch(50));
        // Both "sent" entries are there before any step, so starting a routine runs it up to its
        // first yield immediately.
        Assert.Equal(new[] { "sent 400", "sent 50" }, w.Log);

        var until = DateTime.UtcNow.AddSeconds(5);
        // Stops at four entries or after five seconds, so a routine that never resumes fails the
        // comparison below instead of hanging.
        while (w.Log.Count < 4 && DateTime.UtcNow < until)
        {
            t.Host.Step();
            Thread.Sleep(1);
        }
        // The 50 ms request was sent second but finishes first, so routines resume in the order of
        // completion and not of sending.
        Assert.Equal(new[] { "sent 400", "sent 50", "Success 200 after 50", "Success 200 after 400" }, w.Log);
    }
}
