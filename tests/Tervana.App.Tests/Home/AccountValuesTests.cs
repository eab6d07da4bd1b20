/*
 * Checks that nickname, avatar and grating are stored per account, using the headless app against
 * a real backend on loopback. The tests sign in, change values through the screens as a user
 * would, then switch account or start a second app and compare the display, GameStatic and the
 * stored preferences. AccountPrefs.KeyFor gives the key of a value for one phone, which is how the
 * tests tell one account's values from another's. SignInByCode needs the account scene to be open,
 * and Rename needs the user tab.
 */
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

/// <summary>Nickname, avatar and grating belong to the account that chose them, on a device families share.</summary>
public sealed class AccountValuesTests : SignedInTests
{
    /// <summary>
    /// Works only while the home panel is shown, since Find throws for a hidden object. An account
    /// without a nickname shows its phone number here.
    /// </summary>
    private static string HeaderName(AppHarness app) => app.Find("HomePagePanel").Find("Header/TextName")!.Get<UiText>()!.Text;

    private void SignInByCode(AppHarness app, string phone)
    {
        // Tap throws when the button is not shown, so the instructions are closed only if they are
        // open.
        if (app.IsShown("ButtonInstructionsOk")) app.Tap("ButtonInstructionsOk");
        app.Tap("ToggleAgreement");
        // A phone may already have a code from its sign-up, and GameStatic may still hold an
        // earlier id. Both old values are kept so that the wait below ends on new ones, not on
        // leftovers.
        string before = _backend.LastCode.GetValueOrDefault(phone, "");
        string? smsId = GameStatic.SmsId;
        app.Type("InputCodePhone", phone);
        app.Tap("ButtonSendCode");
        // The code reaches the test before the reply with its id reaches the app.
        app.RunUntilOrFail(() => _backend.LastCode.GetValueOrDefault(phone, "") != before && GameStatic.SmsId != smsId, "the code");
        app.Type("InputCode", _backend.LastCode[phone]);
        app.Tap("ButtonCodeLogin");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        HomeFixture.WaitForHome(app, phone);
    }

    /// <summary>
    /// Type clears the field first, so the new nickname replaces the old one instead of being added
    /// to it.
    /// </summary>
    private static void Rename(AppHarness app, string nickname)
    {
        app.Tap("RowNickname");
        app.Type("InputNickFieldName", nickname);
        app.Tap("ButtonConfirmNickname");
    }

    [Fact]
    public void A_second_account_starts_with_its_own_nickname_avatar_and_grating_and_a_deleted_account_leaves_nothing()
    {
        string first = HomeFixture.NewPhone(), second = HomeFixture.NewPhone();
        string token = _backend.SignUp(first, "近视型弱视,6~8岁");
        _backend.SignUp(second, "远视型弱视,3~5岁");
        using var app = _backend.StartHome(token);
        HomeFixture.WaitForHome(app, first);
        app.Tap("ToggleUser");
        Rename(app, "跳跳");
        app.Tap("RowAvatar");
        // The avatar tiles are named by their index in HomeArt.Avatars, so this one must come back
        // as Avatars[6].
        app.Tap("6");
        app.Tap("ButtonConfirmHead");
        app.Tap("ToggleTrain");
        app.StartGame("ButtonWaterSort");
        app.RunUntilOrFail(() => app.ActiveScene == "WaterSortPuzzle", "the game");
        app.Run(0.1f);
        // Picks the grating with index 2, which GameStatic.BgTypeId must hold again when this
        // account returns.
        app.Tap("2");
        app.Tap("ButtonQuitTrain");
        app.RunUntilOrFail(() => app.IsShown("HomeTrainPanel"), "the training tab");

        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        app.Tap("ButtonLoginOut");
        app.Tap("ButtonConfirmLogout");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        // The same app keeps running, so the first account's values must leave the statics and the
        // screen as well as the stored keys.
        SignInByCode(app, second);
        Assert.Equal(second, HeaderName(app));
        Assert.Same(HomeArt.Avatars[0], app.Find("ImageHomeHead").Get<UiImage>()!.Sprite);
        Assert.Equal(0, GameStatic.BgTypeId);
        app.Tap("ToggleUser");
        // Gives the second account a value of its own, which must outlast the first account's
        // deletion.
        Rename(app, "乐乐");
        app.ScrollToEnd("UserCentreList");
        app.Tap("ButtonLoginOut");
        app.Tap("ButtonConfirmLogout");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        // The first account gets its values back although another one used the device in between.
        SignInByCode(app, first);
        Assert.Equal("跳跳", HeaderName(app));
        Assert.Same(HomeArt.Avatars[6], app.Find("ImageHomeHead").Get<UiImage>()!.Sprite);
        Assert.Equal(2, GameStatic.BgTypeId);

        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        // Unlike ButtonLoginOut, which only leaves the account, this row deletes it, and so asks
        // for the parent gate and a new code.
        app.Tap("RowSignOut");
        app.PassParentGate();
        string before = _backend.LastCode[first];
        string? deletionId = GameStatic.SmsId;
        app.Tap("ButSendCode");
        app.RunUntilOrFail(() => _backend.LastCode[first] != before && GameStatic.SmsId != deletionId, "the deletion code");
        app.Type("InputFieldCode", _backend.LastCode[first]);
        app.Tap("ButtonConfirmSignOut");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        // Keys of one account end in "@" and its phone, so the suffix finds leftovers of any kind,
        // not just the three values tested here.
        Assert.DoesNotContain(app.Runtime.Prefs.Keys, k => k.EndsWith("@" + first, StringComparison.Ordinal));
        Assert.Equal("乐乐", app.Runtime.Prefs.GetString(AccountPrefs.KeyFor(GameConst.HomePageNickname, second)));
    }

    [Fact]
    public void The_nickname_and_avatar_a_device_kept_before_become_the_signed_in_accounts_once()
    {
        string phone = HomeFixture.NewPhone();
        // The values are stored under the plain keys, without an account, before the app starts.
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"), store =>
        {
            store.SetString(GameConst.HomePageNickname, "豆豆");
            store.SetInt(GameConst.HomeModifyPicture, 4);
        });
        HomeFixture.WaitForHome(app, phone);
        Assert.Equal("豆豆", HeaderName(app));
        Assert.Same(HomeArt.Avatars[4], app.Find("ImageHomeHead").Get<UiImage>()!.Sprite);
        var prefs = app.Runtime.Prefs;
        // The plain keys must be gone after the move, or the next account to sign in could take
        // the same values over.
        Assert.False(prefs.HasKey(GameConst.HomePageNickname));
        Assert.False(prefs.HasKey(GameConst.HomeModifyPicture));
        Assert.Equal("豆豆", prefs.GetString(AccountPrefs.KeyFor(GameConst.HomePageNickname, phone)));
        Assert.Equal(4, prefs.GetInt(AccountPrefs.KeyFor(GameConst.HomeModifyPicture, phone)));

        // The picker opens on the avatar in use.
        app.Tap("ToggleUser");
        app.Tap("RowAvatar");
        Assert.Equal(["4"], Marked(app));
        Assert.Same(HomeArt.Avatars[4], app.Find("HeadIcon").Get<UiImage>()!.Sprite);
        // Picks another avatar but leaves without confirming, so the reopened picker must mark 4
        // again.
        app.Tap("1");
        app.Back();
        app.Tap("RowAvatar");
        Assert.Equal(["4"], Marked(app));

        // Lists every toggle that is on, so comparing with a single name also proves that no
        // second avatar is marked.
        static IEnumerable<string> Marked(AppHarness app) =>
            app.Find("PanelHead").Descendants().Select(o => o.Get<UiToggle>()).Where(t => t is { IsOn: true }).Select(t => t!.Owner.Name);
    }

    [Fact]
    public void The_grating_chosen_last_is_the_one_a_restarted_app_starts_with()
    {
        string phone = HomeFixture.NewPhone();
        string token = _backend.SignUp(phone, "我不知道,");
        // Declared outside the block because the values are carried over to the second app after
        // the first is disposed.
        int stored;
        string account;
        using (var app = _backend.StartHome(token))
        {
            HomeFixture.WaitForHome(app, phone);
            app.Tap("ToggleTrain");
            app.StartGame("ButtonJetFire");
            app.RunUntilOrFail(() => app.ActiveScene == "JetFire", "the game");
            app.Run(0.1f);
            app.Tap("1");
            app.Run(0.1f);
            // The default of -1 tells a missing value from grating 0.
            stored = app.Runtime.Prefs.GetInt(AccountPrefs.KeyFor(AccountValues.GratingKey, phone), -1);
            account = app.Runtime.Prefs.GetString(AccountPrefs.AccountKey);
        }
        Assert.Equal((1, phone), (stored, account));

        // A new process on the same device, with what the first one stored.
        using var again = new AppHarness(startScene: "LoginRegist", backendUrl: _backend.Backend.BaseUrl, prefs: store =>
        {
            store.SetString(GameConst.LoginRegistMyUser, token);
            store.SetString(AccountPrefs.AccountKey, account);
            store.SetInt(AccountPrefs.KeyFor(AccountValues.GratingKey, phone), stored);
        });
        // The new app starts at 0, so the 1 seen below can only come from the stored value.
        Assert.Equal(0, GameStatic.BgTypeId);
        // What the start scene does at launch.
        Singleton<LoginRegistManager>.GetInstance();
        // No frame runs between creating the manager and these checks, so the login and the
        // grating must be restored during GetInstance itself.
        Assert.True(GameStatic.IsLogin);
        Assert.Equal(1, GameStatic.BgTypeId);
        SceneManager.LoadScene("JetFire");
        again.RunUntilOrFail(() => again.ActiveScene == "JetFire", "the game");
        again.Run(0.1f);
        var grating = MonoSingleton<RasterICanvas>.Instance!;
        // Compares the sprite actually drawn in the game, as a correct index alone would not prove
        // that it is used.
        Assert.Same(grating.Configs[1].Sprite, grating.ImageRun!.Sprite);
    }
}
