/*
 * Checks the user centre of the home screen by running the app against a test backend and acting
 * as a user would: tap, type, then wait for the screen to change. Each test signs up an account
 * through the inherited _backend, starts the app on the home scene with its token and opens the
 * centre with ToggleUser. The tests then compare what the screen shows with GameStatic, with the
 * backend's own reply or with the rows of its database. TypeChangeTests covers the type and age
 * choice, the row icons and the layout down to log-out, and ReportMessageTests covers the report
 * panel.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

public sealed class TypeChangeTests : SignedInTests
{
    /// <summary>
    /// The stored tags are one string, type, comma, age, while the row joins the halves with a dot:
    /// "散光型弱视,6~8岁" is shown as "散光型弱视 · 6~8岁".
    /// </summary>
    private static string RowTags(AppHarness app) => app.Find("RowTypeAge").Find("TextTags")!.Get<UiText>()!.Text;

    [Fact]
    public void The_user_centre_reopens_the_selection_on_the_current_choice_and_uploads_the_change()
    {
        string phone = HomeFixture.NewPhone();
        string token = _backend.SignUp(phone, "散光型弱视,6~8岁");
        using var app = _backend.StartHome(token);
        // The tags arrive with the home reply, so the centre is opened only once they are in
        // GameStatic.
        app.RunUntilOrFail(() => GameStatic.User_tag == "散光型弱视,6~8岁", "the home reply");
        app.Tap("ToggleUser");
        Assert.Equal("散光型弱视 · 6~8岁", RowTags(app));

        app.Tap("RowTypeAge");
        Assert.True(app.IsShown("HomeTypeSelect"));
        // Gathers the names of the toggles that are on, so the next assertion fails both when the
        // wrong type is marked and when two are.
        var on = app.Find("HomeTypeSelect").Descendants().Select(o => o.Get<UiToggle>()).Where(t => t is { IsOn: true }).Select(t => t!.Owner.Name);
        Assert.Equal(["2"], on);
        var age = app.Find("DropdownAge").Get<UiDropdown>()!;
        // Index 2 of the dropdown stands for 6~8岁; index 3, chosen further down, is uploaded as
        // 9~11岁.
        Assert.Equal(2, age.Value);

        // Closed untouched, nothing changes.
        app.Tap("ButtonCloseType");
        Assert.Equal("散光型弱视,6~8岁", GameStatic.User_tag);

        app.Tap("RowTypeAge");
        // Toggle "0" is the type 近视型弱视, so with age index 3 the upload must give "近视型弱视,9~11岁".
        app.Tap("0");
        app.Find("DropdownAge").Get<UiDropdown>()!.Value = 3;
        app.Tap("ButtonUploadSelect");
        app.RunUntilOrFail(() => !app.IsShown("HomeTypeSelect"), "the selection to close");
        Assert.Equal("上传弱视类型成功！", app.Warnings[^1]);
        Assert.Equal("近视型弱视,9~11岁", GameStatic.User_tag);
        Assert.Equal("近视型弱视 · 9~11岁", RowTags(app));
        // Asks the backend again with the same token, which proves that the change was stored
        // there and not just in GameStatic.
        var home = _backend.Post(HttpsConfig.Home, new { }, token);
        Assert.Equal("近视型弱视,9~11岁", home.GetProperty("data").GetProperty("tags").GetString());
    }

    /// <summary>
    /// The two halves are judged separately: null or two "not chosen" halves give 未填写, an empty age
    /// after the comma leaves the type alone, and an unchosen type leaves the age alone.
    /// </summary>
    [Theory]
    [InlineData(null, "未填写")]
    [InlineData("未选弱视,未选年龄", "未填写")]
    [InlineData("我不知道,", "我不知道")]
    [InlineData("未选弱视,12岁+", "12岁+")]
    public void The_row_names_only_what_was_chosen(string? tags, string shown) =>
        Assert.Equal(shown, HomeUser.TagsSummary(tags));

    [Fact]
    public void Each_row_wears_its_own_icon()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        app.Tap("ToggleUser");
        var menu = app.Find("MenuCard");
        // Only direct children of the card whose names start with "Row" count, and each of them
        // must have a Badge with an Icon inside.
        var icons = Enumerable.Range(0, menu.ChildCount).Select(menu.GetChild).Where(r => r.Name.StartsWith("Row", StringComparison.Ordinal))
            .Select(r => (r.Name, Sprite: r.Find("Badge")!.Find("Icon")!.Get<UiImage>()!.Sprite!)).ToList();
        // Without this lower bound the uniqueness check would also pass on an empty list.
        Assert.True(icons.Count >= 11, $"only {icons.Count} rows");
        // Joins the names of rows that share a sprite, so a failure names the rows in question.
        var shared = icons.GroupBy(i => i.Sprite.Name).Where(g => g.Count() > 1).Select(g => string.Join("/", g.Select(i => i.Name)));
        Assert.Empty(shared);
    }

    [Fact]
    public void Log_out_shows_under_the_rows_without_scrolling()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        // A few frames let the opened panel take its place before its rectangles are read.
        app.Run(0.1f);
        RectF view = app.Find("UserCentreList").Rect!.CanvasRect;
        var r = app.Find("ButtonLoginOut").Rect!.CanvasRect;
        // Compares the vertical extent only, with half a unit of slack for rounding; the list has
        // not been scrolled at this point.
        Assert.True(r.Min.Y >= view.Min.Y - 0.5f && r.Max.Y <= view.Max.Y + 0.5f, "log-out is below the list's view");
    }

    [Fact]
    public void Log_out_and_version_stay_reachable_under_the_rows_above_the_tab_bar()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        var list = app.Find("UserCentreList");
        // Scrolls to the end of the list, then steps one frame so that the rectangles read below
        // belong to the new position.
        list.Get<UiScrollView>()!.VerticalNormalizedPosition = 0;
        app.Host.Step();
        RectF view = list.Rect!.CanvasRect, bar = app.Find("HomeBottomStatusBar").Rect!.CanvasRect;
        // The list and the bar must not overlap, whichever of the two has the larger Y.
        Assert.True(view.Min.Y >= bar.Max.Y - 0.5f || view.Max.Y <= bar.Min.Y + 0.5f, "the list runs under the tab bar");
        foreach (var name in new[] { "RowSignOut", "ButtonLoginOut", "TextSoftwareVersion" })
        {
            var r = app.Find(name).Rect!.CanvasRect;
            Assert.True(r.Min.Y >= view.Min.Y - 0.5f && r.Max.Y <= view.Max.Y + 0.5f, $"{name} is outside the list's view");
        }
        app.Tap("ButtonLoginOut");
        // Logging out takes two taps; the account scene is expected only after the confirmation.
        app.Tap("ButtonConfirmLogout");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
    }
}

public sealed class ReportMessageTests : SignedInTests
{
    [Fact]
    public void A_report_is_acknowledged_once_the_backend_has_stored_it()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        app.Tap("RowMessage");
        app.Type("InputFieldMessage", "跳跳看到了广告");
        app.Tap("ButtonConfirmMessage");
        // The panel is still open right after the tap, so its closing below marks the backend's
        // answer and not the tap itself.
        Assert.True(app.IsShown("PanelMessage"));
        app.RunUntilOrFail(() => !app.IsShown("PanelMessage"), "the report to be accepted");
        Assert.Equal("举报留言成功\n感谢你的监督", app.Warnings[^1]);

        // Opened read-only beside the running backend, and unpooled so that the file handle is
        // released as soon as the block ends.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_backend.DataDir, "tervana.db")};Mode=ReadOnly;Pooling=False"))
        {
            db.Open();
            using var query = db.CreateCommand();
            query.CommandText = "SELECT phone, message FROM reports";
            using var row = query.ExecuteReader();
            Assert.True(row.Read());
            Assert.Equal((phone, "跳跳看到了广告"), (row.GetString(0), row.GetString(1)));
            // A second row would mean that one tap had stored the report twice.
            Assert.False(row.Read());
        }

        // Reopened, the panel says the report arrived, until a new one is typed.
        app.Tap("RowMessage");
        var hint = app.Find("PanelMessage").Find("Card/Body/Hint")!.Get<UiText>()!;
        Assert.Equal("", app.Find("InputFieldMessage").Get<UiInputField>()!.Text);
        Assert.Equal(HomeUser.MessageReceived, hint.Text);
        // Typing anything switches the hint back from the receipt to the usual text.
        app.Type("InputFieldMessage", "还有");
        Assert.Equal(HomeUser.MessageHint, hint.Text);
    }
}
