/*
 * Drives the sign-in, registration, set-password and agreement panels of the LoginRegist scene
 * against a scripted server. A test scripts replies by path, taps and types by object name, runs
 * the app until a condition holds, then compares the warnings shown and the requests recorded in
 * the server's Seen list. xUnit builds a new instance for each case, so Seen and Warnings start
 * empty and can be compared as whole lists. Paths without a scripted reply are answered with 404,
 * which the agreement test relies on.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Net;
using Tervana.Engine;

namespace Tervana.App.Tests.Account;

/// <summary>The account screens against a scripted server: what each check says, and what goes on the wire.</summary>
public sealed class AccountScreenTests : IDisposable
{
    /// <summary>
    /// These texts are compared for equality with the tips on screen, so the two leading spaces and
    /// the line break are part of the expected value.
    /// </summary>
    private const string Agreement = "  请阅读并同意\n《用户协议》和《隐私政策》";
    private const string NoPhone = "检测手机号为空！";
    private const string NoPassword = "检测密码为空！";
    private const string NoCode = "检测验证码为空！";

    /// <summary>
    /// Field initializers run before the constructor body, so the server already has its BaseUrl
    /// when the harness is built with it.
    /// </summary>
    private readonly ScriptedServer _server = new();
    private readonly AppHarness _app;

    public AccountScreenTests()
    {
        _app = new AppHarness(startScene: "LoginRegist", backendUrl: _server.BaseUrl,
            prefs: p => p.SetInt(GameConst.LoginInstructions, 1));
    }

    public void Dispose()
    {
        // The app goes first because it is the client; stopping the server under a running app
        // could fail a request still in flight.
        _app.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An empty cell in the test table means the field is never touched, so the check sees the
    /// field as the screen opened it rather than after an empty text was typed.
    /// </summary>
    private void Fill(string field, string text)
    {
        if (text.Length > 0) _app.Type(field, text);
    }

    /// <summary>
    /// The first failing check of each screen, in the order the screen runs them; an empty warning means the
    /// checks passed and the request went out to that path. The set-password screen asks for the agreement
    /// only when it opens ("set/off" turns the toggle off after opening).
    /// </summary>
    [Theory]
    [InlineData("password", false, "13800000000", "pw", "", "ButtonLogin", Agreement, null)]
    [InlineData("password", false, "", "", "", "ButtonLogin", Agreement, null)]
    [InlineData("password", true, "", "", "", "ButtonLogin", NoPhone, null)]
    [InlineData("password", true, "", "pw", "", "ButtonLogin", NoPhone, null)]
    [InlineData("password", true, "13800000000", "", "", "ButtonLogin", NoPassword, null)]
    [InlineData("password", true, "13800000000", "pw", "", "ButtonLogin", "", "/lumoApp/login")]
    [InlineData("code", false, "13800000000", "", "", "ButtonSendCode", Agreement, null)]
    [InlineData("code", true, "", "", "", "ButtonSendCode", NoPhone, null)]
    [InlineData("code", true, "13800000000", "", "", "ButtonSendCode", "", "/lumoApp/sendSms")]
    [InlineData("code", false, "13800000000", "", "123456", "ButtonCodeLogin", Agreement, null)]
    [InlineData("code", true, "", "", "123456", "ButtonCodeLogin", NoPhone, null)]
    [InlineData("code", true, "13800000000", "", "", "ButtonCodeLogin", NoCode, null)]
    [InlineData("code", true, "13800000000", "", "123456", "ButtonCodeLogin", "", "/lumoApp/registered")]
    [InlineData("set", true, "", "pw", "123456", "ButtonSetPasswordConfirm", NoPhone, null)]
    [InlineData("set", true, "13800000000", "", "", "ButtonSetPasswordConfirm", NoPassword, null)]
    [InlineData("set", true, "13800000000", "", "123456", "ButtonSetPasswordConfirm", NoPassword, null)]
    [InlineData("set", true, "13800000000", "pw", "", "ButtonSetPasswordConfirm", NoCode, null)]
    [InlineData("set/off", true, "13800000000", "pw", "123456", "ButtonSetPasswordConfirm", "", "/lumoApp/setPassword")]
    [InlineData("set", true, "", "", "", "ButtonSetSendCode", NoPhone, null)]
    [InlineData("set/off", true, "13800000000", "", "", "ButtonSetSendCode", "", "/lumoApp/sendSms")]
    public void Each_screen_runs_its_checks_in_order_and_sends_only_when_all_pass(
        string screen, bool agree, string phone, string password, string code, string button, string warning, string? path)
    {
        // A reply that changes nothing, so only the checks' own tips are seen.
        foreach (var p in new[] { "/lumoApp/login", "/lumoApp/sendSms", "/lumoApp/registered", "/lumoApp/setPassword" })
            _server.Answer(p, 200, """{"code":300,"message":"","data":{}}""");
        // A tap flips the toggle, so this relies on it starting off; the rows with agree set to
        // false count on the same state to get the agreement warning.
        if (agree) _app.Tap("ToggleAgreement");
        switch (screen)
        {
            case "password":
                _app.Tap("TabPassword");
                Fill("InputPhone", phone);
                Fill("InputPassword", password);
                break;
            case "code":
                // No tab is tapped here because the scene opens on the code panel.
                Fill("InputCodePhone", phone);
                Fill("InputCode", code);
                break;
            default:
                // Both "set" variants reach their panel through the password tab and its link.
                // Their rows all have agree set to true, since the agreement is checked when the
                // link is tapped.
                _app.Tap("TabPassword");
                _app.Tap("LinkSetPassword");
                if (screen == "set/off") _app.Find("ToggleAgreement").Get<Tervana.Engine.Ui.UiToggle>()!.IsOn = false;
                Fill("InputSetPhone", phone);
                Fill("InputSetPassword", password);
                Fill("InputSetCode", code);
                break;
        }
        _app.Tap(button);
        // Only rows that expect a request can wait for one. The fixed run after it gives the other
        // rows time to show an unwanted request, and all rows time to show a second warning.
        if (path != null) _app.RunUntilOrFail(() => !_server.Seen.IsEmpty, "the request");
        _app.Run(0.3f);

        // The whole lists are compared, so an extra tip or a repeated request fails too. For
        // example, a phone with no password on ButtonLogin must give exactly one warning,
        // NoPassword, and an empty list of paths.
        Assert.Equal(warning.Length == 0 ? Array.Empty<string>() : new[] { warning }, _app.Warnings);
        Assert.Equal(path == null ? Array.Empty<string>() : new[] { path }, _server.Seen.Select(r => r.Path));
    }

    /// <summary>
    /// One app goes through six requests: registration, code, registration, code, password setting,
    /// login. Seen is never cleared, so the counts waited for are running totals, and a step added
    /// in between shifts those after it. Bodies are compared as raw text, which is what pins the
    /// member order.
    /// </summary>
    [Fact]
    public void The_bodies_carry_the_typed_texts_the_channel_and_the_last_code_id_in_member_order()
    {
        _server.Answer("/lumoApp/sendSms", 200, """{"code":200,"message":"成功","data":{"smsId":"first"}}""");
        // The replies to registration and login carry code 500 inside an HTTP 200, so nobody gets
        // signed in and the same screen stays usable for the next steps.
        _server.Answer("/lumoApp/registered", 200, """{"code":500,"message":"验证码错误","data":{}}""");
        _server.Answer("/lumoApp/login", 200, """{"code":500,"message":"密码错误","data":{}}""");
        _app.Tap("ToggleAgreement");
        _app.Type("InputCodePhone", "13800000000");
        _app.Type("InputCode", "123456");

        // Without a code requested in this process the id goes empty.
        _app.Tap("ButtonCodeLogin");
        _app.RunUntilOrFail(() => _server.Seen.Count == 1, "the registration");
        Assert.Equal("""{"phone":"13800000000","smsId":"","channel":"Tervana","code":"123456"}""", _server.Seen.Last().Body);

        _app.Tap("ButtonSendCode");
        // Waits for the stored id, not for the request count: the request is recorded before its
        // reply is handled, and tapping on too early would send the old empty id again.
        _app.RunUntilOrFail(() => GameStatic.SmsId == "first", "the code id");
        Assert.Equal("""{"phone":"13800000000","smsType":"Registered","channel":"Tervana"}""", _server.Seen.Last().Body);
        _app.Tap("ButtonCodeLogin");
        _app.RunUntilOrFail(() => _server.Seen.Count == 3, "the second registration");
        Assert.Equal("""{"phone":"13800000000","smsId":"first","channel":"Tervana","code":"123456"}""", _server.Seen.Last().Body);

        // The forgot-password code replaces the id, whatever the title.
        _server.Answer("/lumoApp/sendSms", 200, """{"code":200,"message":"成功","data":{"smsId":"second"}}""");
        _app.Tap("TabPassword");
        _app.Tap("LinkForgotPassword");
        _app.Type("InputSetPhone", "13900000000");
        _app.Tap("ButtonSetSendCode");
        _app.RunUntilOrFail(() => GameStatic.SmsId == "second", "the second code id");
        Assert.Equal("""{"phone":"13900000000","smsType":"ForgotPassword","channel":"Tervana"}""", _server.Seen.Last().Body);
        _app.Type("InputSetPassword", "新密码 1");
        _app.Type("InputSetCode", "654321");
        _app.Tap("ButtonSetPasswordConfirm");
        _app.RunUntilOrFail(() => _server.Seen.Count == 5, "the password setting");
        // The password holds Chinese characters and a space, so this also pins that the text goes
        // out neither escaped nor stripped of its space.
        Assert.Equal("""{"phone":"13900000000","smsId":"second","channel":"Tervana","code":"654321","pwd":"新密码 1"}""", _server.Seen.Last().Body);
        // The panel has to be still open here, because the next step leaves it with its own back
        // button.
        Assert.True(_app.IsShown("PanelSetPassword"));

        _app.Tap("ButtonSetPasswordBack");
        _app.Type("InputPhone", "13800000000");
        _app.Type("InputPassword", "abc123");
        _app.Tap("ButtonLogin");
        _app.RunUntilOrFail(() => _server.Seen.Count == 6, "the login");
        var login = _server.Seen.Last();
        Assert.Equal("""{"phone":"13800000000","channel":"Tervana","pwd":"abc123"}""", login.Body);
        // No sign-in has succeeded up to this point, so the login request must carry no token
        // header.
        Assert.Null(login.Header(HttpsConfig.TokenHeader));
    }

    [Fact]
    public void A_sign_in_reply_without_a_token_signs_nobody_in_and_says_so()
    {
        // The reply reports success and names the phone but leaves out the token, so success
        // cannot be judged by the code alone.
        _server.Answer("/lumoApp/login", 200, """{"code":200,"message":"成功","data":{"phone":"13800000000"}}""");
        _app.Tap("ToggleAgreement");
        _app.Tap("TabPassword");
        _app.Type("InputPhone", "13800000000");
        _app.Type("InputPassword", "abc123");
        _app.Tap("ButtonLogin");
        _app.RunUntilOrFail(() => _app.Warnings.Count > 0, "the warning");
        // The extra half second lets a late scene change or a second warning show up before the
        // state is checked.
        _app.Run(0.5f);

        Assert.Equal(new[] { LoginRegistControl.NoTokenWarning }, _app.Warnings);
        Assert.Equal("LoginRegist", _app.ActiveScene);
        Assert.False(GameStatic.IsLogin);
        Assert.False(_app.Runtime.Prefs.HasKey(GameConst.LoginRegistMyUser));
    }

    [Fact]
    public void A_missing_agreement_text_leaves_the_viewer_empty_and_warns_of_a_protocol_error_without_a_label()
    {
        // The agreement toggle is left alone, so this also shows that the policy can be opened
        // before agreeing. No reply is scripted for its text, which produces the 404 in the
        // warning.
        _app.Tap("LinkPrivacyPolicy");
        _app.RunUntilOrFail(() => _app.Warnings.Count > 0, "the warning");
        Assert.Equal(new[] { "Code:404,Info:网络协议错误,刷新网络连接" }, _app.Warnings);
        Assert.Equal("/qotxt/privacy.txt", _server.Seen.Single().Path);
        // The title is set even though the text failed to load, so the two are checked separately.
        Assert.Equal("隐私政策", _app.Find("TextAgreementTitle").Get<Tervana.Engine.Ui.UiText>()!.Text);
        Assert.Equal("", _app.Find("TextAgreement").Get<Tervana.Engine.Ui.UiText>()!.Text);
        _app.Back();
        Assert.False(_app.IsShown("PanelAgreement"));
    }
}
