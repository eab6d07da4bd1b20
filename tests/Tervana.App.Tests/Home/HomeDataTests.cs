/*
 * Follows the home page's data, namely nickname, avatar and tags, between the server's reply, the
 * device's preferences and the screen. Each test signs up a fresh account, starts the app with its
 * token and waits for the home reply before looking, since the statics and labels are filled from
 * it. Empty tags open the type selection and non-empty ones keep it closed, so the tags given at
 * sign-up decide which screen a test begins on.
 */
using System.Globalization;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

public sealed class HomeDataTests : SignedInTests
{
    private static string Shown(AppHarness app, string name) => app.Find(name).Get<UiText>()!.Text;

    /// <summary>
    /// With no nickname on the device the phone stands in for it, and an account made without tags
    /// reads back as an empty string, which opens the selection.
    /// </summary>
    [Fact]
    public void A_new_account_shows_its_phone_as_the_nickname_and_opens_the_type_selection()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        HomeFixture.WaitForHome(app, phone);
        app.Run(0.1f);

        Assert.Equal(phone, GameStatic.User_nickName);
        Assert.Equal("", GameStatic.User_tag);
        Assert.Equal(phone, Shown(app, "TextName"));
        Assert.True(app.IsShown("HomeTypeSelect"));
        // Being visible is not enough: the panel must also be listed among the open objects that
        // ObjectSetActive tracks.
        Assert.Contains(app.Find("HomeTypeSelect"), MonoSingleton<ObjectSetActive>.Instance!.OpenObjects);
    }

    [Fact]
    public void A_nickname_stored_on_the_device_wins_over_the_phone_and_tags_keep_the_selection_closed()
    {
        string phone = HomeFixture.NewPhone();
        // The nickname is stored under the plain key, without AccountPrefs.KeyFor, and must still
        // be picked up for this account.
        using var app = _backend.StartHome(_backend.SignUp(phone, "远视型弱视,3~5岁"), store => store.SetString(GameConst.HomePageNickname, "小星星"));
        HomeFixture.WaitForHome(app, phone);
        app.Run(0.1f);

        Assert.Equal("小星星", GameStatic.User_nickName);
        Assert.Equal(phone, GameStatic.User_phone);
        Assert.Equal("远视型弱视,3~5岁", GameStatic.User_tag);
        Assert.Equal("小星星", Shown(app, "TextName"));
        Assert.False(app.IsShown("HomeTypeSelect"));
    }

    [Fact]
    public void The_chosen_type_and_age_are_uploaded_as_one_tags_text_and_come_back_with_the_next_home_reply()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        HomeFixture.WaitForHome(app, phone);
        // Type is the name of the button to tap and Age an index into the drop-down. For example
        // (2, 2) gives "散光型弱视,6~8岁", while a null type taps nothing and sends "未选弱视" in its place.
        var cases = new (int? Type, int Age, string Tags)[]
        {
            // Nothing chosen sends nothing (a test of its own); an age alone still goes up with no type.
            (null, 1, "未选弱视,3~5岁"),
            (4, 4, "我不知道,12岁+"),
            (2, 2, "散光型弱视,6~8岁"),
            (3, 3, "屈光参差型弱视,9~11岁"),
        };
        foreach (var (type, age, tags) in cases)
        {
            // Each visit of the home scene starts the selection afresh: empty tags open it.
            _backend.Post("/lumoApp/addTags", new { tags = "" }, Prefs());
            // Kept to recognise the new scene: the old control stays in place until the load
            // happens, and its panel could satisfy the wait too early.
            var before = MonoSingleton<HomePageControl>.Instance;
            SceneManager.LoadScene("HomePage");
            // The scene changes on the next frame; until then the old scene's panel is still on screen.
            app.RunUntilOrFail(() => MonoSingleton<HomePageControl>.Instance != before && app.IsShown("HomeTypeSelect") && GameStatic.User_tag == "",
                "the type selection");
            app.PassTip();
            app.Warnings.Clear();
            if (type != null) app.Tap(type.Value.ToString(CultureInfo.InvariantCulture));
            app.Find("DropdownAge").Get<UiDropdown>()!.Value = age;
            app.Tap("ButtonUploadSelect");
            app.RunUntilOrFail(() => !app.IsShown("HomeTypeSelect"), "the selection to close");

            // Compares the whole list, so exactly one message is allowed for each upload.
            Assert.Equal(new[] { "上传弱视类型成功！" }, app.Warnings);
            Assert.Equal(tags, GameStatic.User_tag);
            // Wipes the local copy, so the value that ends the wait below can only come from the
            // server's reply and not from the choice just made.
            GameStatic.User_tag = null;
            SceneManager.LoadScene("HomePage");
            app.RunUntilOrFail(() => GameStatic.User_tag != null, "the next home reply");
            Assert.Equal(tags, GameStatic.User_tag);
            app.Run(0.1f);
            Assert.False(app.IsShown("HomeTypeSelect"));
        }

        // Despite its name this returns the stored login token, which the request above needs to
        // act as this account.
        string Prefs() => Runtime.Current!.Prefs.GetString(GameConst.LoginRegistMyUser);
    }

    [Fact]
    public void A_failed_tag_upload_shows_only_its_own_tip_closes_the_selection_and_keeps_the_local_choice()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        HomeFixture.WaitForHome(app, phone);
        app.RunUntilOrFail(() => app.IsShown("HomeTypeSelect"), "the type selection");
        app.Tap("1");
        app.Find("DropdownAge").Get<UiDropdown>()!.Value = 1;
        // Changed only after the home reply has arrived, so the upload is the request that fails.
        HttpsConfig.FormUrl = "http://127.0.0.1:9"; // nothing listens there: the request fails to connect

        app.Tap("ButtonUploadSelect");
        app.RunUntilOrFail(() => !app.IsShown("HomeTypeSelect"), "the selection to close");
        app.PassTip();

        // One entry only: a general network message next to the upload's own would fail here.
        Assert.Equal(new[] { "上传弱视类型失败！\n请稍后重新上传！" }, app.Warnings);
        Assert.Equal("远视型弱视,3~5岁", GameStatic.User_tag);
    }

    [Fact]
    public void Closing_the_selection_untouched_sets_a_bare_comma_so_it_stays_closed_this_visit()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone));
        HomeFixture.WaitForHome(app, phone);
        app.RunUntilOrFail(() => app.IsShown("HomeTypeSelect"), "the type selection");

        app.Tap("ButtonCloseType");

        Assert.Equal(",", GameStatic.User_tag);
        // Runs the page's refresh again, the step that would reopen the selection for an empty
        // tag. The comma counts as non-empty, so the panel stays shut.
        MonoSingleton<HomePageControl>.Instance!.InitHomePagePanel();
        app.Run(0.1f);
        Assert.False(app.IsShown("HomeTypeSelect"));
    }

    [Fact]
    public void Nickname_and_avatar_chosen_in_the_user_centre_survive_a_restart()
    {
        string phone = HomeFixture.NewPhone();
        string token = _backend.SignUp(phone, "近视型弱视,6~8岁");
        string nickname;
        int avatar;
        // Scoped so that the first app is disposed before the second one starts; the two values
        // needed later are declared outside.
        using (var app = _backend.StartHome(token))
        {
            HomeFixture.WaitForHome(app, phone);
            app.Tap("ToggleUser");
            app.Tap("RowNickname");
            app.Type("InputNickFieldName", "跳跳");
            app.Tap("ButtonConfirmNickname");
            Assert.Equal("修改昵称内容成功！", app.Warnings[^1]);
            Assert.False(app.IsShown("PanelNickname"));
            // Looked up inside the user panel because the home page header has a TextName of its
            // own.
            Assert.Equal("跳跳", app.Find("HomeUserPanel").Find("ProfileCard/TextName")!.Get<UiText>()!.Text);

            app.PassTip();
            app.Tap("RowAvatar");
            app.Tap("5");
            // Tapping an avatar changes only the preview in HeadIcon; ImageUserHead follows on
            // confirming.
            Assert.Same(HomeArt.Avatars[5], app.Find("HeadIcon").Get<UiImage>()!.Sprite);
            app.Tap("ButtonConfirmHead");
            Assert.Equal("更换头像内容成功！", app.Warnings[^1]);
            Assert.Same(HomeArt.Avatars[5], app.Find("ImageUserHead").Get<UiImage>()!.Sprite);

            // A preview without confirming leaves the stored avatar as it is.
            app.PassTip();
            app.Tap("RowAvatar");
            app.Tap("2");
            app.Tap("ButtonCloseHead");
            // Redraws from the stored value. If the preview of avatar 2 had been saved, it would
            // show up here in place of 5.
            MonoSingleton<HomePageControl>.Instance!.InitHomePagePanel();
            Assert.Same(HomeArt.Avatars[5], app.Find("ImageUserHead").Get<UiImage>()!.Sprite);
            app.Run(0.1f);
            // Read while the first app is still running, because AccountPrefs works on the current
            // app's preferences.
            nickname = AccountPrefs.GetString(GameConst.HomePageNickname);
            avatar = AccountPrefs.GetInt(GameConst.HomeModifyPicture);
        }
        Assert.Equal(("跳跳", 5), (nickname, avatar));

        // The second app starts with a new store, so the saved values are carried over by hand,
        // under the keys that belong to this phone.
        using var again = _backend.StartHome(token, store =>
        {
            store.SetString(AccountPrefs.KeyFor(GameConst.HomePageNickname, phone), nickname);
            store.SetInt(AccountPrefs.KeyFor(GameConst.HomeModifyPicture, phone), avatar);
        });
        HomeFixture.WaitForHome(again, phone);
        Assert.Equal("跳跳", again.Find("HomePagePanel").Find("Header/TextName")!.Get<UiText>()!.Text);
        Assert.Same(HomeArt.Avatars[5], again.Find("ImageHomeHead").Get<UiImage>()!.Sprite);
    }

    [Fact]
    public void A_stored_avatar_index_the_list_lacks_shows_the_first_avatar()
    {
        string phone = HomeFixture.NewPhone();
        // The tag text holds a type and an empty age. That is still non-empty, so the selection
        // stays closed and the header can be checked.
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"), store => store.SetInt(GameConst.HomeModifyPicture, 99));
        HomeFixture.WaitForHome(app, phone);
        // Index 99 lies beyond the list, so the lookup must fall back to entry 0 instead of
        // throwing.
        Assert.Same(HomeArt.Avatars[0], app.Find("ImageHomeHead").Get<UiImage>()!.Sprite);
        // The refresh went on past the avatar: the tab bar and the rest were set up too.
        Assert.Equal(phone, app.Find("HomePagePanel").Find("Header/TextName")!.Get<UiText>()!.Text);
    }
}
