/*
 * Drives the home scene's account and training features through a headless app, tapping and typing
 * by object name and then checking warnings, scenes, preferences and server replies. The signed-in
 * tests take a running app, its phone and its token from one helper and talk to a real backend, so
 * they can ask the server directly whether a password, session or account really changed. The
 * second class starts the home scene with no backend at all and covers what must work or be
 * refused without a home reply. Each app is disposed at the end of its test.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

public sealed class HomeAccountTests : SignedInTests
{
    /// <summary>
    /// Signs up an account that already has tags, because empty tags would open the type selection
    /// over the home page. It returns only after the home reply has set the phone, so callers can
    /// tap at once. The caller owns the app and must dispose it.
    /// </summary>
    private (AppHarness App, string Phone, string Token) SignedIn()
    {
        string phone = HomeFixture.NewPhone();
        string token = _backend.SignUp(phone, "散光型弱视,6~8岁");
        var app = _backend.StartHome(token);
        HomeFixture.WaitForHome(app, phone);
        return (app, phone, token);
    }

    /// <summary>
    /// Asks the server itself instead of the app's state, reading the code field of the JSON reply.
    /// An ended session shows up here as 500.
    /// </summary>
    private int HomeStatus(string token) =>
        _backend.Post("/lumoApp/home", new { }, token).GetProperty("code").GetInt32();

    [Fact]
    public void A_password_change_signs_out_without_a_message_and_the_new_password_logs_in()
    {
        var (app, phone, _) = SignedIn();
        using var _ = app;
        app.Tap("ToggleUser");
        app.Tap("RowPassword");
        app.PassParentGate();
        app.Tap("ButtonConfirmPassword");
        // The empty field is refused on the spot: a warning appears and the scene stays, so no
        // sign-out has begun.
        Assert.Equal("检测密码为空！", app.Warnings[^1]);
        Assert.Equal("HomePage", app.ActiveScene);

        app.Type("InputFieldPassWord", "sunny2024");
        var field = app.Find("InputFieldPassWord").Get<UiInputField>()!;
        // Nine typed characters must show as nine dots, so the mask follows the length of the
        // text.
        Assert.Equal(new string('●', 9), field.DisplayText);
        // The eye button switches the content type between Password and EmailAddress, and the text
        // must survive both switches.
        app.Tap("TogglePasswordEye");
        Assert.Equal(InputContentType.EmailAddress, field.ContentType);
        Assert.Equal("sunny2024", field.DisplayText);
        // The field keeps its focus through the toggle, so typing carries on.
        app.Host.TypeText("x");
        Assert.Equal("sunny2024x", field.Text);
        app.Tap("TogglePasswordEye");
        Assert.Equal(InputContentType.Password, field.ContentType);
        app.Host.TypeText("7");
        Assert.Equal("sunny2024x7", field.Text);
        // Removes the two characters added by the focus checks, so that the password sent is the
        // one used for the login below.
        field.Text = "sunny2024";
        app.PassTip();
        // Emptied here so that the later check for no warnings covers only the confirmed change,
        // not the empty-field warning above.
        app.Warnings.Clear();

        app.Tap("ButtonConfirmPassword");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");

        Assert.Empty(app.Warnings);
        Assert.False(GameStatic.IsLogin);
        // The stored token has to go as well, or the next launch would start signed in.
        Assert.False(Runtime.Current!.Prefs.HasKey(GameConst.LoginRegistMyUser));
        // Logging in over HTTP, outside the app, proves that the server took the new password and
        // that the app did not merely sign out.
        var login = _backend.Post("/lumoApp/login", new { phone, channel = "Tervana", pwd = "sunny2024" });
        Assert.Equal(200, login.GetProperty("code").GetInt32());
    }

    [Fact]
    public void Account_deletion_needs_a_code_counts_down_and_removes_the_account()
    {
        var (app, phone, token) = SignedIn();
        using var _ = app;
        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        app.Tap("RowSignOut");
        app.PassParentGate();
        app.Tap("ButtonConfirmSignOut");
        Assert.Equal("检测验证码为空！", app.Warnings[^1]);

        // Signing up has already left a code for this phone. It is kept so that the check below
        // can tell a newly sent code from the old one.
        string firstCode = _backend.LastCode[phone];
        app.Tap("ButSendCode");
        var send = app.Find("ButSendCode").Get<UiButton>()!;
        // The disabled button is the signal to go on: by then the backend must hold the new code,
        // which is read straight afterwards.
        app.RunUntilOrFail(() => !send.Interactable, "the countdown");
        Assert.NotEqual(firstCode, _backend.LastCode[phone]);
        Assert.Equal("60", app.Find("ButSendCode").Find("Text")!.Get<UiText>()!.Text);
        // Two whole seconds and a small margin: 60 - 2 = 58. Running exactly 2 seconds could stop
        // just short of the second tick.
        app.Run(2.05f);
        Assert.Equal("58", app.Find("ButSendCode").Find("Text")!.Get<UiText>()!.Text);

        app.Type("InputFieldCode", _backend.LastCode[phone]);
        app.Tap("ButtonConfirmSignOut");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");

        Assert.False(GameStatic.IsLogin);
        Assert.False(Runtime.Current!.Prefs.HasKey(GameConst.LoginRegistMyUser));
        // The token taken at sign-up is tried again, since clearing it on the device alone would
        // leave the account readable.
        Assert.NotEqual(200, HomeStatus(token));
        // No password can match a removed account, so an arbitrary one will do; the expected
        // answer is 500.
        var login = _backend.Post("/lumoApp/login", new { phone, channel = "Tervana", pwd = "whatever1" });
        Assert.Equal(500, login.GetProperty("code").GetInt32());
    }

    [Fact]
    public void Log_out_forgets_the_stored_token_but_the_device_keeps_the_accounts_nickname()
    {
        var (app, _, token) = SignedIn();
        using var _ = app;
        // Goes through AccountPrefs while signed in, so the nickname is filed under the current
        // account.
        AccountPrefs.SetString(GameConst.HomePageNickname, "豆豆");
        // Taken before logging out, because the check at the end has to build the account's key by
        // hand.
        string phone = AccountPrefs.Account!;
        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        app.Tap("ButtonLoginOut");
        app.Tap("ButtonConfirmLogout");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        Assert.False(GameStatic.IsLogin);
        Assert.False(Runtime.Current!.Prefs.HasKey(GameConst.LoginRegistMyUser));
        Assert.Equal("豆豆", Runtime.Current.Prefs.GetString(AccountPrefs.KeyFor(GameConst.HomePageNickname, phone)));
        // The session ends on the server too: the old token no longer reads the account.
        app.RunUntilOrFail(() => HomeStatus(token) == 500, "the server to end the session");
    }

    [Fact]
    public void Leaving_a_paused_game_through_the_overlay_returns_to_the_training_tab_with_the_clock_running()
    {
        var (app, _, _) = SignedIn();
        using var _ = app;
        app.Tap("ButtonStartTrain");
        Assert.True(app.IsShown("HomeTrainPanel"));
        Assert.True(GameStatic.IsTrain);
        app.StartGame("ButtonJetFire");
        app.RunUntilOrFail(() => app.ActiveScene == "JetFire", "the jet game");
        app.Run(0.1f);
        app.Tap("0");
        GameTime.TimeScale = 0; // the jet game's pause panel holds the clock

        // Tapped while the clock stands still, so the way out must not depend on scaled time
        // passing.
        app.Tap("ButtonQuitTrain");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        // If leaving did not restore the scale, the home scene would inherit a stopped clock.
        Assert.Equal(1f, GameTime.TimeScale);
        // The scene comes up on its home panel first and moves to the training tab a little later,
        // which is why the next step waits instead of checking at once.
        Assert.True(app.IsShown("HomePagePanel"));
        app.RunUntilOrFail(() => app.IsShown("HomeTrainPanel"), "the training tab");
        Assert.False(app.IsShown("HomePagePanel"));
        // The tab's toggle must agree with the panel shown, or the tab bar would mark the wrong
        // tab.
        Assert.True(app.Find("ToggleTrain").Get<UiToggle>()!.IsOn);
    }

    [Fact]
    public void Each_game_button_opens_its_game_with_the_grating_and_the_overlay()
    {
        var (app, _, _) = SignedIn();
        using var _ = app;
        // Button and scene are listed as pairs because the names do not always match:
        // ButtonWaterSort opens WaterSortPuzzle.
        foreach (var (button, scene) in new[] { ("ButtonJetFire", "JetFire"), ("ButtonBottleTap", "BottleTap"), ("ButtonWaterSort", "WaterSortPuzzle") })
        {
            // Only the first round starts on the home page and picks the tab itself. Later rounds
            // are still inside the previous game, leave it through the overlay and land on the
            // training tab, so the way back is tested too.
            if (app.ActiveScene != "HomePage")
            {
                app.Tap("ButtonQuitTrain");
                app.RunUntilOrFail(() => app.IsShown("HomeTrainPanel"), "the training tab");
            }
            else app.Tap("ToggleTrain");
            app.StartGame(button);
            app.RunUntilOrFail(() => app.ActiveScene == scene, scene);
            app.Run(0.05f);
            Assert.True(MonoSingleton<RasterICanvas>.Instance.IsLive());
            Assert.True(app.IsShown("ButtonQuitTrain"));
        }
    }
}

/// <summary>
/// These tests need no account, so they skip the signed-in base class and open the home scene
/// directly.
/// </summary>
public sealed class HomeTrainTests
{
    [Fact]
    public void An_unknown_game_only_warns_and_the_contact_number_goes_to_the_clipboard()
    {
        using var app = new AppHarness(startScene: "HomePage", contactPhone: "13912345678");
        // Without a backend the home request fails; let its tip pass first.
        app.RunUntilOrFail(() => app.Warnings.Count > 0, "the failed home request");
        app.PassTip();
        app.Warnings.Clear();
        var train = MonoSingleton<HomePageControl>.Instance!.HomeTrain!;

        // Called directly with an index that has no game behind it. The whole warning list is
        // compared afterwards, so a second message would fail the test as well.
        train.ButtonClass(3);
        app.Run(0.1f);
        Assert.Equal(new[] { "该游戏待开发中" }, app.Warnings);
        Assert.Equal("HomePage", app.ActiveScene);

        app.PassTip();
        app.Tap("ToggleTrain");
        app.Tap("ButtonCopyPhone");
        Assert.Equal("13912345678", app.Host.MemoryClipboard.Text);
        Assert.Equal("复制微信号成功", app.Warnings[^1]);
        Assert.Equal("13912345678", app.Find("TextPhone").Get<UiText>()!.Text);
    }

    [Fact]
    public void Without_a_configured_contact_number_the_training_tab_offers_none()
    {
        using var app = new AppHarness(startScene: "HomePage");
        app.Tap("ToggleTrain");
        Assert.True(app.IsShown("ButtonWaterSort"));
        Assert.False(app.IsShown("ContactCard"));
        // With the card hidden there is no button to tap, so the handler is called directly. It
        // must leave the clipboard empty and must not claim success.
        MonoSingleton<HomePageControl>.Instance!.HomeTrain!.CopyBufferPhone();
        Assert.Equal("", app.Host.MemoryClipboard.Text ?? "");
        Assert.DoesNotContain("复制微信号成功", app.Warnings);
    }

    [Fact]
    public void Empty_nickname_and_message_are_refused_and_an_unsent_message_stays_in_its_panel()
    {
        using var app = new AppHarness(startScene: "HomePage");
        app.RunUntilOrFail(() => app.Warnings.Count > 0, "the failed home request");
        app.PassTip();
        app.Tap("ToggleUser");
        var cases = new[]
        {
            ("RowNickname", "ButtonConfirmNickname", "PanelNickname", "检测昵称内容为空！"),
            ("RowMessage", "ButtonConfirmMessage", "PanelMessage", "检测举报留言内容为空！"),
        };
        foreach (var (row, confirm, panel, warning) in cases)
        {
            app.Tap(row);
            app.Tap(confirm);
            Assert.Equal(warning, app.Warnings[^1]);
            Assert.True(app.IsShown(panel));
            app.PassTip();
            // A refusal leaves the panel open, so it is closed by hand before the next row can be
            // tapped.
            app.Back();
            Assert.False(app.IsShown(panel));
        }
        // Nothing listens at the backend address: the report cannot be sent.
        app.Tap("RowMessage");
        app.Type("InputFieldMessage", "有广告");
        // Cleared so that the wait below ends on the warning caused by this tap.
        app.Warnings.Clear();
        app.Tap("ButtonConfirmMessage");
        app.RunUntilOrFail(() => app.Warnings.Count > 0, "the failed report");
        app.PassTip();
        Assert.DoesNotContain("举报留言成功\n感谢你的监督", app.Warnings);
        Assert.True(app.IsShown("PanelMessage"));
        // The typed text must outlive the failure, so that a parent can send it again without
        // retyping.
        Assert.Equal("有广告", app.Find("InputFieldMessage").Get<UiInputField>()!.Text);
        Assert.Equal(HomeUser.MessageHint, app.Find("PanelMessage").Find("Card/Body/Hint")!.Get<UiText>()!.Text);
        // The empty nickname refused in the loop must not have been stored either.
        Assert.False(Runtime.Current!.Prefs.HasKey(GameConst.HomePageNickname));
    }

    [Fact]
    public void The_drop_down_filler_replaces_the_options_in_order()
    {
        using var app = new AppHarness(startScene: "HomePage");
        // The selection stays closed without a home reply, so the drop-down is looked up while hidden.
        var dropdown = app.Runtime.Objects.Last(o => o.Name == "DropdownAge" && o.IsLive()).Get<UiDropdown>()!;
        Assert.Equal(HomeTypeSelect.Ages, dropdown.Options);
        // Moves the selection off the first entry. Index 3 does not exist in the two-item list set
        // next, so the filler has to go back to 0 and refresh the caption.
        dropdown.Value = 3;

        UtilityTool.UIUtility.SetDropdown(dropdown, new[] { "甲", "乙" });

        Assert.Equal(new[] { "甲", "乙" }, dropdown.Options);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("甲", dropdown.CaptionText!.Text);
    }
}
