/*
 * Drives the account scene without a window against a backend on loopback, tapping and typing by
 * object name and then checking labels, warnings, static state, preferences and the log. Replies
 * arrive while frames run, so a test taps, waits with RunUntilOrFail for a visible effect, and
 * only then asserts. The codes a phone would receive are read from the fixture's LastCode. xUnit
 * makes a new instance of the class for each test, so InitializeAsync gives each one its own
 * backend, while GameStatic, GameTime and AppSession are static and outlive a single harness.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Account;

/// <summary>The account scene end to end, headless, against the real backend on loopback.</summary>
public sealed class AccountFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so the tests can use it
    /// without a null check.
    /// </summary>
    private AccountBackend _backend = null!;

    public Task InitializeAsync()
    {
        _backend = new AccountBackend();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Runs after the test body has ended, so an app held by a using declaration is disposed before
    /// the backend it talks to.
    /// </summary>
    public async Task DisposeAsync() => await _backend.DisposeAsync();

    private static UiButton Button(AppHarness app, string name) => app.Find(name).Get<UiButton>()!;
    /// <summary>
    /// The caption is a child object named "Text", so this reads what the button shows, such as
    /// "60" during a countdown.
    /// </summary>
    private static string Label(AppHarness app, string button) => app.Find(button).Find("Text")!.Get<UiText>()!.Text;
    private static string Text(AppHarness app, string name) => app.Find(name).Get<UiText>()!.Text;

    /// <summary>Taps and waits for the tip, letting the one before it go first (tips are not queued).</summary>
    private static string WarningOf(AppHarness app, string tap)
    {
        app.PassTip();
        // Without clearing, a warning from an earlier step would satisfy the wait below at once
        // and be returned as the answer to this tap.
        app.Warnings.Clear();
        app.Tap(tap);
        app.RunUntilOrFail(() => app.Warnings.Count > 0, "a warning after " + tap);
        // Takes the newest entry, should more than one warning have arrived in the same frame.
        return app.Warnings[^1];
    }

    /// <summary>The agreement viewer, shown or not.</summary>
    private static AgreementPolicy Viewer(AppHarness app) =>
        app.Runtime.Objects.Single(o => o.Name == "PanelAgreement" && o.IsLive()).Get<AgreementPolicy>()!;

    /// <summary>
    /// Reads the whole file, so a check that something is absent covers everything logged up to
    /// this moment.
    /// </summary>
    private static string ReadLog(AppHarness app) => File.ReadAllText(Path.Combine(app.Dir, "logs", "tervana.log"));

    [Fact]
    public void A_new_parent_registers_by_code_from_a_fresh_start_and_lands_on_home_with_the_token_stored()
    {
        string phone = AccountBackend.NewPhone();
        // Built directly, since AccountBackend.Start would skip to the account scene and mark the
        // instructions as seen; here the app finds its own way there and the panel must be
        // confirmed.
        using var app = new AppHarness(backendUrl: _backend.Backend.BaseUrl);
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        app.Tap("ButtonInstructionsOk");
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        // The button locks once the request is accepted, and the code's id is asserted right
        // after, so the id must be set no later than the countdown starts.
        app.RunUntilOrFail(() => !Button(app, "ButtonSendCode").Interactable, "the countdown");
        Assert.Equal("60", Label(app, "ButtonSendCode"));
        Assert.False(string.IsNullOrEmpty(GameStatic.SmsId));

        app.Type("InputCode", _backend.LastCode[phone]);
        app.Tap("ButtonCodeLogin");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");

        Assert.Empty(app.Warnings);
        Assert.True(GameStatic.IsLogin);
        string token = app.Runtime.Prefs.GetString(GameConst.LoginRegistMyUser);
        Assert.Equal(GameStatic.User_token, token);
        Assert.Equal(phone, app.Runtime.Prefs.GetString(AccountPrefs.AccountKey));
        Assert.Equal(phone, AccountPrefs.Account);
        // Calling the backend with the stored token shows that the server accepts it, beyond the
        // app merely having saved it.
        Assert.Equal(200, _backend.Post(HttpsConfig.Home, new { }, token).GetProperty("code").GetInt32());
        // The checks below read files, not memory, so the app gets one more frame first.
        app.Host.Step();

        // The token file stays the owner's; the token and the code's reply stay out of the log.
        string prefsFile = Path.Combine(app.Dir, "prefs.json");
        Assert.Contains(token, File.ReadAllText(prefsFile));
        // File.GetUnixFileMode is not supported on Windows. Elsewhere the comparison is exact: any
        // group or other permission bit fails it.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefsFile));
        Assert.DoesNotContain(token, ReadLog(app));
        Assert.DoesNotContain(GameStatic.SmsId!, ReadLog(app));
    }

    [Fact]
    public void In_local_mode_the_code_stays_on_screen_until_it_signs_in()
    {
        // As the app wires its embedded backend.
        var session = AppSession.Current;
        // The session is read before the app starts, so the code reaches the screen only if the
        // app goes on using that same object. The five minutes leave ample room for the 20-second
        // run below.
        _backend.Backend.CodeSent += (phone, code) => session.PostLocalCode(phone, code, TimeSpan.FromMinutes(5));
        string phone = AccountBackend.NewPhone();
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        app.RunUntilOrFail(() => _backend.LastCode.ContainsKey(phone), "the code");
        string code = _backend.LastCode[phone];
        // The text object may not exist yet, so each step tolerates null and the comparison with
        // true turns a missing text into "keep waiting".
        app.RunUntilOrFail(() => app.TryFind("LocalCodeText")?.Get<UiText>()?.Text.Contains(code) == true, "the code on screen");
        Assert.Contains(phone, app.Find("LocalCodeText").Get<UiText>()!.Text);

        // Signing in needs the id from the send-code reply, which can arrive after the code itself
        // is already on screen.
        app.RunUntilOrFail(() => !string.IsNullOrEmpty(GameStatic.SmsId), "the code's id");
        // Well past the console's 15-second clearing.
        app.Run(20f);
        Assert.Contains(code, app.Find("LocalCodeText").Get<UiText>()!.Text);
        Assert.True(app.Find("LocalCodeText").Get<UiText>()!.FontSize >= 40);

        app.Type("InputCode", code);
        app.Tap("ButtonCodeLogin");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        // Most of the code's five minutes are still left here, so it is the sign-in that removes
        // it, not its expiry.
        Assert.False(app.IsShown("LocalCodeText"));
    }

    [Fact]
    public async Task A_frozen_account_asking_for_a_code_sees_nothing_on_screen()
    {
        string phone = AccountBackend.NewPhone();
        _backend.SignUp(phone);
        // The account has to exist before it can be frozen, and it is frozen before the app starts
        // so that the first request is already refused.
        await _backend.Backend.SetFrozenAsync(phone, true);
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        // Nothing on screen marks the refusal, so the log line is the only sign that the reply has
        // come in.
        app.RunUntilOrFail(() => ReadLog(app).Contains("账号被冻结"), "the frozen line in the log");
        app.Host.Step();

        Assert.Empty(app.Warnings);
        Assert.False(app.IsShown("LogPanel"));
        // The text is checked as well as the panel's visibility, so a line written into the hidden
        // panel also fails.
        Assert.Equal("", app.Find("ConsoleToScreen").GetInChildren<UiText>(true)!.Text);
        // The trace is kept for whoever reads the log file.
        Assert.Contains("    at ", ReadLog(app));
    }

    /// <summary>On screen, in window pixels, so rectangles of the overlay and of the scene compare.</summary>
    private static Tervana.Engine.Rendering.RectF OnScreen(AppHarness app, string name)
    {
        var o = app.Find(name);
        var r = o.Rect!.CanvasRect;
        // Canvases can have different scale factors, so units are turned into pixels: with a
        // factor of 0.5, a rectangle at x 200 with width 100 spans pixels 100 to 150.
        float k = o.GetInParent<Canvas>()!.ScaleFactor;
        return new(r.X * k, r.Y * k, r.Width * k, r.Height * k);
    }

    /// <summary>
    /// Compares the card with each named object in window pixels. The caller must first see that
    /// the code is shown and let the layout settle.
    /// </summary>
    private static void ClearOfCode(AppHarness app, params string[] names)
    {
        var card = OnScreen(app, "LocalCodeCard");
        foreach (string name in names)
        {
            var r = OnScreen(app, name);
            // Rectangles overlap only when they do so on both axes. The comparisons are strict, so
            // a card ending at 300 and a control starting at 300 merely touch and pass.
            bool overlap = card.X < r.XMax && r.X < card.XMax && card.Y < r.YMax && r.Y < card.YMax;
            Assert.False(overlap, $"the code covers {name}");
        }
    }

    [Fact]
    public void In_local_mode_the_code_keeps_clear_of_the_header_of_the_set_password_page_and_of_the_sign_in_controls()
    {
        var session = AppSession.Current;
        _backend.Backend.CodeSent += (phone, code) => session.PostLocalCode(phone, code, TimeSpan.FromMinutes(5));
        string phone = AccountBackend.NewPhone();
        _backend.SignUp(phone);
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Tap("TabPassword");
        app.Tap("LinkSetPassword");
        app.Type("InputSetPhone", phone);
        app.Tap("ButtonSetSendCode");
        app.RunUntilOrFail(() => app.IsShown("LocalCodeText"), "the code on screen");
        // A few frames pass before measuring, so the rectangles are those of the page and card as
        // laid out.
        app.Run(0.1f);
        ClearOfCode(app, "ButtonSetPasswordBack", "TextSetPasswordTitle", "InputSetPhone", "InputSetCode", "ButtonSetPasswordConfirm");

        app.Tap("ButtonSetPasswordBack");
        app.Run(0.1f);
        // Must hold before the next comparison, which would prove nothing about a card that is no
        // longer shown.
        Assert.True(app.IsShown("LocalCodeText"));
        ClearOfCode(app, "ToggleAgreement", "InputPhone", "InputPassword", "ButtonLogin", "LinkInstructions");
    }

    [Fact]
    public void In_local_mode_an_unused_code_leaves_the_screen_when_it_expires()
    {
        var session = AppSession.Current;
        _backend.Backend.CodeSent += (phone, code) => session.PostLocalCode(phone, code, TimeSpan.FromSeconds(30));
        string phone = AccountBackend.NewPhone();
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        app.RunUntilOrFail(() => app.IsShown("LocalCodeText"), "the code on screen");
        // 29 seconds after first being seen, the code is still within its 30; the further 1.5
        // seconds below bring it to 30.5, just past the end. The margins absorb the short delay
        // between posting and first sight.
        app.Run(29f);
        Assert.True(app.IsShown("LocalCodeText"));
        app.Run(1.5f);
        Assert.False(app.IsShown("LocalCodeText"));
    }

    [Fact]
    public void Setting_a_password_closes_the_screen_without_signing_in_and_the_password_then_logs_in()
    {
        string phone = AccountBackend.NewPhone();
        _backend.SignUp(phone);
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Tap("TabPassword");
        app.Tap("LinkSetPassword");
        Assert.True(app.IsShown("PanelSetPassword"));
        Assert.Equal("设置密码", Text(app, "TextSetPasswordTitle"));

        app.Type("InputSetPhone", phone);
        app.Type("InputSetPassword", "sunny2024");
        var field = app.Find("InputSetPassword").Get<UiInputField>()!;
        // One dot for each character: "sunny2024" has nine.
        Assert.Equal(new string('●', 9), field.DisplayText);
        app.Tap("ToggleSetPasswordEye");
        Assert.Equal("sunny2024", field.DisplayText);
        app.Tap("ToggleSetPasswordEye");
        Assert.Equal(InputContentType.Password, field.ContentType);

        // Signing up has already left a code for this phone, so waiting for the key to exist would
        // pass at once. The wait below compares with this earlier value instead.
        string registrationCode = _backend.LastCode[phone];
        app.Tap("ButtonSetSendCode");
        app.RunUntilOrFail(() => _backend.LastCode[phone] != registrationCode, "the password code");
        app.Type("InputSetCode", _backend.LastCode[phone]);
        app.Tap("ButtonSetPasswordConfirm");
        // The closing panel is the sign of success; the asserts after it show that no warning was
        // raised and that nobody was signed in.
        app.RunUntilOrFail(() => !app.IsShown("PanelSetPassword"), "the set-password screen to close");
        Assert.Empty(app.Warnings);
        Assert.False(GameStatic.IsLogin);
        Assert.Equal("LoginRegist", app.ActiveScene);

        // The sign-in form has its own fields, separate from InputSetPhone and InputSetPassword,
        // so both values are typed again.
        app.Type("InputPhone", phone);
        app.Type("InputPassword", "sunny2024");
        app.Tap("ButtonLogin");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        Assert.True(GameStatic.IsLogin);
        Assert.Equal(GameStatic.User_token, app.Runtime.Prefs.GetString(GameConst.LoginRegistMyUser));
        app.Host.Step();
        Assert.DoesNotContain("sunny2024", ReadLog(app));
        Assert.DoesNotContain(GameStatic.User_token!, ReadLog(app));
    }

    [Fact]
    public void A_wrong_code_and_a_wrong_password_show_the_label_and_the_backend_message_and_keep_the_inputs()
    {
        string phone = AccountBackend.NewPhone();
        using var app = _backend.Start();
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        // The app sends the code's id with it once the send-code reply is in; under load that reply can come
        // after the backend has sent the code.
        app.RunUntilOrFail(() => _backend.LastCode.ContainsKey(phone) && GameStatic.SmsId != null, "the code and its reply");
        // Guarantees a wrong code: "000000" unless that happens to be the real one, in which case
        // "111111".
        string wrong = _backend.LastCode[phone] == "000000" ? "111111" : "000000";
        app.Type("InputCode", wrong);
        // This is the first wrong try for this code, hence four left in the message; another wrong
        // try before it would change the number.
        Assert.Equal("Info:注册登录\nMsg:验证码错误，还可以再试4次", WarningOf(app, "ButtonCodeLogin"));
        Assert.Equal(wrong, app.Find("InputCode").Get<UiInputField>()!.Text);
        Assert.False(GameStatic.IsLogin);

        app.Tap("TabPassword");
        app.Type("InputPhone", phone);
        app.Type("InputPassword", "not-the-one");
        // The code above was never used, so this phone has no account yet.
        Assert.Equal("Info:账号登录\nMsg:该手机号还没有注册，请先用验证码登录", WarningOf(app, "ButtonLogin"));

        // A wrong password can only be reported for a phone that has an account and a password, so
        // a second phone gets both straight from the backend, leaving the app's inputs alone.
        string registered = AccountBackend.NewPhone();
        _backend.SignUp(registered);
        var sms = _backend.Post(HttpsConfig.SendSms, new { phone = registered, smsType = "ForgotPassword", channel = "Tervana" });
        // LastCode is read after the SendSms call above, so it holds the password code and not the
        // sign-up one; smsId ties it to that request.
        _backend.Post(HttpsConfig.SetPassword, new
        {
            phone = registered,
            smsId = sms.GetProperty("data").GetProperty("smsId").GetString(),
            channel = "Tervana",
            code = _backend.LastCode[registered],
            pwd = "right-one",
        });
        // Only the phone is retyped. The password field still holds "not-the-one" from the failed
        // try, which the later check on its text relies on.
        app.Type("InputPhone", registered);
        Assert.Equal("Info:账号登录\nMsg:密码错误，请重新输入", WarningOf(app, "ButtonLogin"));
        Assert.Equal("not-the-one", app.Find("InputPassword").Get<UiInputField>()!.Text);
        Assert.Equal("LoginRegist", app.ActiveScene);
        Assert.DoesNotContain("not-the-one", ReadLog(app));
    }

    [Fact]
    public async Task The_send_code_button_is_locked_for_sixty_seconds_of_game_time_and_a_refused_code_leaves_it_usable()
    {
        // The backend's own interval runs on real time, so after the game-time minute it still refuses this phone.
        await using var slow = new AccountBackend(TimeSpan.FromSeconds(60));
        string phone = AccountBackend.NewPhone();
        using var app = new AppHarness(startScene: "LoginRegist", backendUrl: slow.Backend.BaseUrl,
            prefs: p => p.SetInt(GameConst.LoginInstructions, 1));
        app.Tap("ToggleAgreement");
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        var send = Button(app, "ButtonSendCode");
        app.RunUntilOrFail(() => !send.Interactable, "the countdown");
        Assert.Equal("60", Label(app, "ButtonSendCode"));
        // Kept to show later that a refused request does not replace the id of the code already
        // sent.
        string smsId = GameStatic.SmsId!;

        // 60 less 30.5 leaves 29.5 seconds, shown as "30": the label rounds up.
        app.Run(30.5f);
        Assert.Equal("30", Label(app, "ButtonSendCode"));
        // With game time stopped, five more seconds must not move the countdown. The scale is
        // static, so it is set back to 1 before the countdown can go on.
        GameTime.TimeScale = 0;
        app.Run(5f);
        Assert.Equal("30", Label(app, "ButtonSendCode"));
        GameTime.TimeScale = 1;
        // 30.5 and 29 make 59.5 seconds of game time, leaving half a second, shown as "1" with the
        // button still locked. The next 0.6 takes it to 60.1 and unlocks it.
        app.Run(29f);
        Assert.Equal("1", Label(app, "ButtonSendCode"));
        Assert.False(send.Interactable);
        app.Run(0.6f);
        Assert.True(send.Interactable);
        Assert.Equal("获取验证码", Label(app, "ButtonSendCode"));

        // Code 500 from the backend: its message, no countdown, the code id kept.
        string warning = WarningOf(app, "ButtonSendCode");
        Assert.StartsWith("Info:发送验证码\nMsg:验证码发送太频繁", warning);
        // Leaves time for a countdown to start by mistake before the button is checked.
        app.Run(0.5f);
        Assert.True(send.Interactable);
        Assert.Equal("获取验证码", Label(app, "ButtonSendCode"));
        Assert.Equal(smsId, GameStatic.SmsId);

        // Leaving the scene ends a running countdown: the scene comes back with a usable button.
        app.Type("InputCodePhone", AccountBackend.NewPhone());
        // The new phone has not asked for a code yet, so the backend's 60-second interval does not
        // refuse it and a second countdown can start.
        app.Tap("ButtonSendCode");
        app.RunUntilOrFail(() => !send.Interactable, "a countdown for another phone");
        SceneManager.LoadScene("LoginRegist");
        app.Run(0.2f);
        // Looked up again after the reload, because send was taken from the scene before it.
        Assert.True(Button(app, "ButtonSendCode").Interactable);
        Assert.Equal("获取验证码", Label(app, "ButtonSendCode"));
    }

    [Fact]
    public void The_back_key_closes_the_newest_open_panel_then_opens_the_quit_panel_which_it_leaves_open()
    {
        using var app = _backend.Start();
        app.Tap("TabPassword");
        app.Tap("LinkForgotPassword");
        // Without the agreement ticked, the link only raises this warning; Single also fails if
        // there is more than one.
        Assert.Equal("  请阅读并同意\n《用户协议》和《隐私政策》", app.Warnings.Single());
        Assert.False(app.IsShown("PanelSetPassword"));

        app.Tap("ToggleAgreement");
        app.Tap("LinkForgotPassword");
        // The same panel serves both links, and the title tells them apart: here it is the
        // forgotten-password one.
        Assert.Equal("忘记密码", Text(app, "TextSetPasswordTitle"));
        // A second panel over the first, as a link inside it would open it.
        Viewer(app).OpenAgreementPolicy(0);
        app.Host.Step();
        Assert.True(app.IsShown("PanelAgreement"));

        // Panels close newest first: the agreement, then the password page under it. Only a
        // further press, with neither open, brings up the quit panel.
        app.Back();
        Assert.False(app.IsShown("PanelAgreement"));
        Assert.True(app.IsShown("PanelSetPassword"));
        app.Back();
        Assert.False(app.IsShown("PanelSetPassword"));
        // Closing the last panel must use up the key press, and not open the quit panel as well.
        Assert.False(app.IsShown("QuitApp"));
        app.Back();
        Assert.True(app.IsShown("QuitApp"));
        app.Back();
        Assert.True(app.IsShown("QuitApp"));
        app.Tap("ButtonStay");
        Assert.False(app.IsShown("QuitApp"));
        Assert.Equal("LoginRegist", app.ActiveScene);
    }

    [Fact]
    public void The_agreement_links_fetch_their_texts_and_an_unknown_index_shows_the_user_agreement_untitled()
    {
        using var app = _backend.Start();
        app.Tap("LinkCancelAgreement");
        Assert.True(app.IsShown("PanelAgreement"));
        Assert.Equal("注销协议", Text(app, "TextAgreementTitle"));
        // Fetched from the backend itself, so the expected text follows whatever it serves and is
        // not repeated here.
        string writeOff = _backend.Text(HttpsConfig.WriteOffText);
        app.RunUntilOrFail(() => Text(app, "TextAgreement") == writeOff, "the cancellation agreement");

        app.Tap("ButtonAgreementBack");
        Assert.False(app.IsShown("PanelAgreement"));

        var viewer = Viewer(app);
        // An index that matches no agreement. The title and text are checked before another frame
        // runs, so the previous agreement must be cleared at once and not only when the reply
        // comes.
        viewer.OpenAgreementPolicy(7);
        Assert.Equal("", Text(app, "TextAgreementTitle"));
        Assert.Equal("", Text(app, "TextAgreement"));
        // The content's upper-right corner lies 20 units to the right of its anchor and level with
        // it.
        Assert.Equal(new System.Numerics.Vector2(20, 0), viewer.RectConent!.OffsetMax);
        string user = _backend.Text(HttpsConfig.AgreementText);
        app.RunUntilOrFail(() => Text(app, "TextAgreement") == user, "the user agreement");
        // If both texts were the same, the wait above could not tell which agreement had been
        // fetched.
        Assert.NotEqual(writeOff, user);
        Assert.Empty(app.Warnings);
    }

    [Fact]
    public void A_rejected_stored_token_opens_the_log_out_panel_whose_button_returns_to_sign_in()
    {
        // A stored token takes the app to the home scene without signing in, and the backend's
        // refusal shows only there, which is why the scene and the panel are waited for
        // separately.
        using var app = new AppHarness(backendUrl: _backend.Backend.BaseUrl, prefs: p =>
        {
            p.SetString(GameConst.LoginRegistMyUser, "expired-token");
            p.SetInt(GameConst.LoginInstructions, 1);
        });
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        app.RunUntilOrFail(() => app.IsShown("LoginOut"), "the log-out panel");
        // Gives a late tip time to appear, so the empty list means that the panel is the only
        // notice.
        app.Run(0.2f);
        Assert.Empty(app.Warnings);

        app.Tap("ButtonLoginOut");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        Assert.False(app.IsShown("LoginOut"));
        Assert.DoesNotContain("expired-token", ReadLog(app));
    }

    [Fact]
    public void The_instructions_show_until_confirmed_once_on_the_device_even_across_a_restart()
    {
        // Declared outside the block because the first app is disposed at its end, and the values
        // must outlive it to be handed to the second.
        Dictionary<string, int> kept;
        using (var first = _backend.Start(instructionsSeen: false))
        {
            Assert.True(first.IsShown("PanelInstructions"));
            Assert.Contains("弱视", Text(first, "InstructionsText"));
            first.Tap("ButtonInstructionsOk");
            Assert.False(first.IsShown("PanelInstructions"));
            first.Host.Step();
            // A separate store opened on the file shows what was really written, not what the
            // running app holds in memory.
            var onDisk = new PreferencesStore(Path.Combine(first.Dir, "prefs.json"));
            kept = onDisk.Keys.ToDictionary(k => k, k => onDisk.GetInt(k));
        }
        Assert.Equal(1, kept[GameConst.LoginInstructions]);

        // Stands for the restart: a new harness whose preferences are filled only with what the
        // first one left on disk.
        using var second = new AppHarness(startScene: "LoginRegist", backendUrl: _backend.Backend.BaseUrl,
            prefs: p => { foreach (var (k, v) in kept) p.SetInt(k, v); });
        // Leaves time for the panel to open, so its absence is not just a matter of looking too
        // early.
        second.Run(0.5f);
        Assert.False(second.IsShown("PanelInstructions"));
        // Still readable from the footer link.
        second.Tap("LinkInstructions");
        Assert.True(second.IsShown("PanelInstructions"));
    }
}
