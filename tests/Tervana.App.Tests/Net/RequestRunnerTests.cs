/*
 * Sends requests of every kind in the runner's list through HTTPWebRequest in a live app and
 * checks what comes back on four sides: the callbacks, the warnings, the overlay panels and the
 * log. A test scripts an answer on the ScriptedServer, builds an HttpFromConfig, often with
 * Calls.Record, and passes it with a runner method to SendAndWait, which steps the app until the
 * outcome is handled. The app is started in the constructor for each test, and its warnings and
 * log lines pile up during that test, so later assertions in a test still see earlier ones.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Net;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Net;

/// <summary>The request runner against a local server with scripted replies, the overlay live.</summary>
public sealed class RequestRunnerTests : IDisposable
{
    /// <summary>
    /// Ends in a line break because messages are built as code, "Info:", label, text:
    /// "Code:404,Info:测试请求\n网络协议错误…". With a null label the text follows "Info:" directly.
    /// </summary>
    private const string Label = "测试请求\n";
    private readonly ScriptedServer _server = new();
    private readonly AppHarness _app;
    private readonly List<string> _logLines = new();

    public RequestRunnerTests()
    {
        // Started past the splash: its routing would send the home request of a signed-in test to this server.
        _app = new AppHarness(startScene: "LoginRegist", backendUrl: _server.BaseUrl);
        // Keeps each line as "kind:message", for example "Error:账号被冻结！", so tests can match on the
        // kind as well.
        _app.Runtime.Log.Logged += (message, _, kind) => _logLines.Add($"{kind}:{message}");
    }

    public void Dispose()
    {
        // The app goes first, so that it is no longer running when the server it talks to closes.
        _app.Dispose();
        _server.Dispose();
    }

    /// <summary>What the callbacks of one record received, in order.</summary>
    private sealed class Calls
    {
        public readonly List<string> Seen = new();

        /// <summary>
        /// Builds a config whose callbacks write into Seen with a prefix naming the callback. Fail
        /// is hooked up in every case, the success callbacks only on request, so an unexpected
        /// failure still shows up in the list.
        /// </summary>
        public HttpFromConfig Record(string? name, string url, bool json = false, bool text = false)
        {
            var config = new HttpFromConfig { Name = name, Url = url };
            // Log is read when the callback runs, so this also checks that the message is already
            // set by then.
            config.Fail += c => Seen.Add("fail:" + c.Log);
            if (json) config.JsonSuccess += t => Seen.Add("json:" + t);
            if (text) config.TextSuccess += t => Seen.Add("text:" + t);
            return config;
        }
    }

    private static HTTPWebRequest Runner => MonoSingleton<HTTPWebRequest>.Instance!;

    /// <summary>Sends and steps until the outcome is handled, then a few frames more so the tip has shown.</summary>
    private void SendAndWait(Action<HttpFromConfig> send, HttpFromConfig config)
    {
        send(config);
        // Log is null until the runner has dealt with the outcome, and it is set even when no
        // callback runs, as for 401, so waiting on it works for all outcomes.
        _app.RunUntilOrFail(() => config.Log != null, "the request to end");
        for (int i = 0; i < 3; i++) _app.Host.Step();
    }

    private string Url(string path) => _server.BaseUrl + path;

    /// <summary>
    /// The envelope check and the status handling of a backend call: exactly one of success, failure with a
    /// warning, the log-out panel, the frozen line or nothing. "{url}" stands for the request's URL.
    /// </summary>
    [Theory]
    [InlineData(200, """{"code":200,"message":"ok","data":{}}""", "json:{body}", "", "ok")]
    [InlineData(200, """{"code":500,"message":"err","data":{}}""", "fail:err", "Info:测试请求\nMsg:err", "err")]
    [InlineData(200, """{"msg":"hello"}""", "fail:Code:200,Info:测试请求\n访问成功地址:{url}", "Info:测试请求\nMsg:Code:200,Info:测试请求\n访问成功地址:{url}", null)]
    [InlineData(200, """{"message":"the code was sent"}""", "", "", "the code was sent")]
    [InlineData(200, """{"code":302,"message":"moved"}""", "", "", "moved")]
    [InlineData(200, "code is 200", "fail:Code:200,Info:测试请求\n访问成功地址:{url}", "Info:测试请求\nMsg:Code:200,Info:测试请求\n访问成功地址:{url}", null)]
    [InlineData(200, """{"code":"200","message":"text code"}""", "fail:Code:200,Info:测试请求\n访问成功地址:{url}", "Info:测试请求\nMsg:Code:200,Info:测试请求\n访问成功地址:{url}", null)]
    [InlineData(200, """{"code":200.5,"message":"half"}""", "fail:Code:200,Info:测试请求\n访问成功地址:{url}", "Info:测试请求\nMsg:Code:200,Info:测试请求\n访问成功地址:{url}", null)]
    [InlineData(404, "", "fail:Code:404,Info:测试请求\n网络协议错误,刷新网络连接", "Code:404,Info:测试请求\n网络协议错误,刷新网络连接", null)]
    [InlineData(500, """{"code":500,"message":"boom"}""", "fail:Code:500,Info:测试请求\n网络协议错误,刷新网络连接", "Code:500,Info:测试请求\n网络协议错误,刷新网络连接", null)]
    [InlineData(401, """{"code":401,"message":"x"}""", "", "", null)]
    [InlineData(403, """{"code":403,"message":"x"}""", "", "", null)]
    public void A_backend_reply_leads_to_exactly_one_outcome(int status, string body, string calls, string warning, string? log)
    {
        _server.Answer("/api", status, body);
        // In the rows above, a reply counts as success only when code is the number 200. The text
        // "200", 200.5 or an envelope with neither code nor message fails with the generic text,
        // while a message without a code, or code 302, ends with the message in Log and neither
        // callback nor warning.
        var c = new Calls();
        var config = c.Record(Label, Url("/api"), json: true);
        config.PostData = "{}";
        SendAndWait(Runner.JsonPost, config);

        // Attribute arguments must be constants and the port is known only at run time, so the
        // placeholders are filled in here.
        string Fill(string s) => s.Replace("{url}", Url("/api")).Replace("{body}", body);
        // An empty string in the row means that no callback may run; otherwise exactly one entry
        // is allowed.
        Assert.Equal(calls.Length == 0 ? Array.Empty<string>() : new[] { Fill(calls) }, c.Seen);
        Assert.Equal(warning.Length == 0 ? Array.Empty<string>() : new[] { Fill(warning) }, _app.Warnings);
        // A null in the row leaves Log unchecked; the wait has already shown that it is set.
        if (log != null) Assert.Equal(log, config.Log);
        // The comparison works both ways: 401 must open the log-out panel and any other status
        // must leave it closed. The next line does the same for 403 and the frozen line.
        Assert.Equal(status == 401, GlobalCanvas.Instance!.LoginOut!.ActiveInHierarchy);
        Assert.Equal(status == 403, _logLines.Contains("Error:账号被冻结！"));
        // Every outcome writes its kind and status, then the message.
        Assert.Contains(_logLines, l => l.StartsWith("Info:", StringComparison.Ordinal) && l.EndsWith("  " + status, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_get_hands_the_text_over_unchecked_and_a_missing_page_warns_without_a_label()
    {
        // The body looks like a failed envelope on purpose: a text get must hand it over as it is
        // and not act on the 500 inside.
        _server.Answer("/page.txt", 200, """{"code":500,"message":"only text"}""");
        var c = new Calls();
        SendAndWait(Runner.TextGet, c.Record(null, Url("/page.txt"), text: true));
        Assert.Equal(new[] { """text:{"code":500,"message":"only text"}""" }, c.Seen);
        Assert.Empty(_app.Warnings);

        _app.Run(1.1f);
        var missing = new Calls();
        SendAndWait(Runner.TextGet, missing.Record(null, Url("/none.txt"), text: true));
        Assert.Equal(new[] { "fail:Code:404,Info:网络协议错误,刷新网络连接" }, missing.Seen);
        Assert.Equal(new[] { "Code:404,Info:网络协议错误,刷新网络连接" }, _app.Warnings);
    }

    [Fact]
    public void No_server_is_a_connection_error_and_an_undecodable_picture_a_data_error()
    {
        var c = new Calls();
        // Port 9 (discard) is closed on loopback.
        SendAndWait(Runner.Get, c.Record(Label, "http://127.0.0.1:9/x"));
        Assert.Equal(new[] { "fail:Code:0,Info:测试请求\n网络连接无法请求,检测没有移动网络" }, c.Seen);
        // Cutting off the "fail:" prefix shows that the warning and the callback carry the same
        // message.
        Assert.Equal(c.Seen[0]["fail:".Length..], _app.Warnings.Single());

        // Gives the first tip time to go before the next failure.
        _app.Run(1.1f);
        // Status and content type are those of a good picture, so only the decoding can fail; that
        // is why the message has Code:200 with the data error text.
        _server.Answer("/pic.png", ScriptedReply.Text(200, "not a picture", "image/png"));
        var bad = new Calls();
        var config = bad.Record(Label, Url("/pic.png"));
        // If the texture callback ran, its entry would break the comparison below.
        config.TextureSuccess += _ => bad.Seen.Add("texture");
        SendAndWait(Runner.TextureGet, config);
        Assert.Equal(new[] { "fail:Code:200,Info:测试请求\n网络接收数据丢失,截图联系服务老师" }, bad.Seen);
    }

    [Fact]
    public void A_picture_reaches_its_callback_and_a_form_posts_its_fields_in_order()
    {
        _server.Answer("/one.png", new ScriptedReply(200, Convert.FromBase64String(OnePixelPng), "image/png"));
        Texture? got = null;
        var pic = new HttpFromConfig { Url = Url("/one.png") };
        pic.TextureSuccess += t => got = t;
        SendAndWait(Runner.TextureGet, pic);
        Assert.NotNull(got);
        // Reading the size shows that the picture was really decoded and not just handed over as
        // an object.
        Assert.Equal((1, 1), (got!.Width, got.Height));

        _server.Answer("/form", 200, "ok");
        // "b" comes before "a" so that sorting the fields would be noticed, and the value holds
        // both a space and characters that need escaping.
        var form = new HttpFromConfig { Url = Url("/form"), FromDic = new Dictionary<string, string> { ["b"] = "2", ["a"] = "你 好" } };
        SendAndWait(Runner.FormPost, form);
        var seen = _server.Seen.Single(r => r.Path == "/form");
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        // In form encoding the space becomes a plus and the rest UTF-8 percent escapes, so the
        // body is b=2&a=%E4%BD%A0+%E5%A5%BD. Case is ignored because the hex digits may be written
        // either way.
        Assert.Equal("b=2&a=" + Uri.EscapeDataString("你").ToUpperInvariant() + "+" + Uri.EscapeDataString("好").ToUpperInvariant(), seen.Body, ignoreCase: true);
    }

    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    /// <summary>
    /// The token goes only on the JSON post and the plain get, and only while signed in; the JSON body goes
    /// as UTF-8 with its content type; neither the body, the token nor the reply reaches the log.
    /// </summary>
    [Fact]
    public void The_token_header_goes_only_while_signed_in_and_only_on_the_backend_kinds()
    {
        const string token = "tok-7f3a9c";
        // The reply carries a token of its own, so that logging a reply would be caught as well as
        // logging a request.
        const string reply = """{"code":200,"message":"成功","data":{"token":"reply-secret"}}""";
        // Every path gets the same JSON, even those asked for as picture, clip or bundle. Whether
        // it can be decoded does not matter here, since only the request headers are examined.
        foreach (var p in new[] { "/json", "/get", "/text", "/form", "/pic", "/clip", "/bundle" }) _server.Answer(p, 200, reply);
        var kinds = new (string Path, Action<HttpFromConfig> Send)[]
        {
            ("/json", Runner.JsonPost), ("/get", Runner.Get), ("/text", Runner.TextGet), ("/form", Runner.FormPost),
            ("/pic", Runner.TextureGet), ("/clip", Runner.AudioClipGet), ("/bundle", Runner.AssetBundleGet),
        };
        const string body = """{"phone":"13800000000","pwd":"秘密pass1"}""";

        // Sends one request of each kind, one after the other, with the same body set on all of
        // them.
        void SendAll()
        {
            foreach (var (path, send) in kinds)
                SendAndWait(send, new HttpFromConfig { Name = Label, Url = Url(path), PostData = body, JsonSuccess = _ => { } });
        }

        // The first round runs signed out, and no request of any kind may carry the token header.
        SendAll();
        Assert.All(_server.Seen, r => Assert.Null(r.Header(HttpsConfig.TokenHeader)));

        // Empties the record so that the checks below see the signed-in round only; Single on
        // "/json" also depends on it.
        while (_server.Seen.TryDequeue(out _)) { }
        GameStatic.User_token = token;
        // The test sets both the token and the login flag, which together make up the signed-in
        // state.
        GameStatic.IsLogin = true;
        SendAll();
        // Sorted by path, so the expectation does not depend on the order of sending.
        var withToken = _server.Seen.Where(r => r.Header(HttpsConfig.TokenHeader) == token).Select(r => r.Path).OrderBy(p => p);
        Assert.Equal(new[] { "/get", "/json" }, withToken);

        var json = _server.Seen.Single(r => r.Path == "/json");
        Assert.Equal(body, json.Body);
        Assert.StartsWith("application/json", json.Header("Content-Type"));

        // Checks the log in the data folder as well as the lines caught in memory, for the token,
        // the password, the reply's token and the phone number.
        var file = File.ReadAllText(Path.Combine(_app.Dir, "logs", "tervana.log"));
        foreach (var secret in new[] { token, "秘密pass1", "reply-secret", "13800000000" })
        {
            Assert.DoesNotContain(secret, file);
            Assert.DoesNotContain(_logLines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_failure_callback_runs_before_the_warning_so_its_own_tip_wins()
    {
        _server.Answer("/tags", 200, """{"code":500,"message":"nope"}""");
        var config = new HttpFromConfig { Name = Label, Url = Url("/tags"), JsonSuccess = _ => { } };
        // A tip that is already showing keeps a later one out. The callback opens its own first,
        // so the runner's warning for "nope" never appears.
        config.Fail += _ => GlobalCanvas.Instance!.OpenWarning("own message");
        SendAndWait(Runner.JsonPost, config);
        Assert.Equal(new[] { "own message" }, _app.Warnings);
    }

    [Fact]
    public void A_very_long_backend_message_is_cut_to_fit_the_tip_and_a_quiet_request_shows_no_tip_at_all()
    {
        // One repeat is 10 visible characters but 11 chars, because the emoji is a surrogate pair;
        // 500 repeats make 5000 visible characters.
        string longMessage = string.Concat(Enumerable.Repeat("服务器说了很长的话😀", 500));
        _server.Answer("/long", 200, $$"""{"code":500,"message":"{{longMessage}}"}""");
        var c = new Calls();
        SendAndWait(Runner.JsonPost, c.Record(Label, Url("/long"), json: true));
        // Six repeats are 60 visible characters. Dropping the last two chars removes the whole
        // emoji and leaves 59, and the ellipsis brings it back to 60.
        string cut = string.Concat(Enumerable.Repeat("服务器说了很长的话😀", 6))[..^2] + "…";
        Assert.Equal(60, new System.Globalization.StringInfo(cut).LengthInTextElements); // no emoji split in half
        // The limit applies to the backend's message alone; the label and "Msg:" come on top of
        // it.
        Assert.Equal(new[] { "Info:测试请求\nMsg:" + cut }, _app.Warnings);
        Assert.Equal(new[] { "fail:" + cut }, c.Seen);

        // Gives the tip time to go, because one still showing could keep out a tip wrongly raised
        // by a quiet request, and the count at the end would not notice.
        _app.Run(1.1f);
        // Covers a failed envelope, a lost login and a server error, each of which does something
        // visible on the overlay or in a tip when the request is not quiet or is expected to.
        foreach (var (path, status, body) in new[] { ("/q500", 200, """{"code":500,"message":"x"}"""), ("/q401", 401, ""), ("/q503", 503, "") })
        {
            _server.Answer(path, status, body);
            var quiet = new Calls();
            var config = quiet.Record(Label, Url(path), json: true);
            config.Quiet = true;
            SendAndWait(Runner.JsonPost, config);
            // Quiet silences the overlay, not the caller: one callback still runs, even for 401,
            // which runs none on an ordinary request.
            Assert.Single(quiet.Seen);
        }
        SendAndWait(Runner.JsonPost, new HttpFromConfig { Name = Label, Url = "http://127.0.0.1:9/x", Quiet = true });
        // The one warning is that of the long message, so neither the three quiet replies nor the
        // refused connection added any.
        Assert.Single(_app.Warnings);
        // The quiet 401 must not open the log-out panel either.
        Assert.False(GlobalCanvas.Instance!.LoginOut!.ActiveInHierarchy);
    }

    /// <summary>The two outcome kinds a real server cannot produce here, and the rest, with an empty label.</summary>
    [Theory]
    [InlineData(WebRequestResult.Success, "Code:200,Info:访问成功地址:http://h/p")]
    [InlineData(WebRequestResult.InProgress, "Code:200,Info:网络无法访问,服务器响应慢")]
    [InlineData(WebRequestResult.ConnectionError, "Code:200,Info:网络连接无法请求,检测没有移动网络")]
    [InlineData(WebRequestResult.ProtocolError, "Code:200,Info:网络协议错误,刷新网络连接")]
    [InlineData(WebRequestResult.DataProcessingError, "Code:200,Info:网络接收数据丢失,截图联系服务老师")]
    [InlineData((WebRequestResult)99, "Code:200,Info:无网络状态")]
    public void Outcome_messages(WebRequestResult result, string expected) =>
        Assert.Equal(expected, HTTPWebRequest.Message(result, 200, null, "http://h/p"));
}
