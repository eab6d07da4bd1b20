/*
 * Checks that the home scene's input panels tell the truth about what was typed: an empty choice
 * is not uploaded, an unusable nickname is refused and a long report stays readable. Each test
 * signs up an account on a real backend, opens a panel and compares the result with the server's
 * data, the app's state or the measured text layout.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

/// <summary>No success shown for nothing done, and nothing a parent types shown as nothing.</summary>
public sealed class NothingLostTests : SignedInTests
{
    [Fact]
    public void The_type_panel_with_nothing_chosen_says_what_is_missing_and_sends_nothing()
    {
        string phone = HomeFixture.NewPhone();
        string token = _backend.SignUp(phone);
        using var app = _backend.StartHome(token);
        app.RunUntilOrFail(() => app.IsShown("HomeTypeSelect"), "the type selection");

        app.Tap("ButtonUploadSelect");
        // Gives a wrongly sent upload time to reach the server before its tags are read.
        app.Run(0.5f);
        Assert.Equal([HomeTypeSelect.NothingChosen], app.Warnings);
        Assert.True(app.IsShown("HomeTypeSelect"));
        var home = _backend.Post(HttpsConfig.Home, new { }, token);
        // A null and an empty tags value both count as nothing stored.
        Assert.Equal("", home.GetProperty("data").GetProperty("tags").GetString() ?? "");

        // A type alone is a choice; it goes up with the age left unchosen, as before.
        app.PassTip();
        app.Tap("4");
        app.Tap("ButtonUploadSelect");
        app.RunUntilOrFail(() => !app.IsShown("HomeTypeSelect"), "the selection to close");
        // Read from the server, not the app. The untouched drop-down adds "未选年龄" after the comma.
        Assert.Equal("我不知道,未选年龄", _backend.Post(HttpsConfig.Home, new { }, token).GetProperty("data").GetProperty("tags").GetString());
    }

    /// <summary>
    /// A null stored value marks a refusal: the nickname stays as it was and the panel stays open.
    /// The heart is a basic character plus a variation selector, so looking for surrogate pairs
    /// alone would miss it, while the plain star must pass.
    /// </summary>
    [Theory]
    [InlineData("  豆豆 ", "豆豆", "修改昵称内容成功！")]
    [InlineData("   ", null, HomeUser.NickNameBlank)]
    [InlineData("豆豆😀", null, HomeUser.NickNameEmoji)]
    [InlineData("❤️", null, HomeUser.NickNameEmoji)]
    [InlineData("小勇士★", "小勇士★", "修改昵称内容成功！")]
    public void A_nickname_is_trimmed_and_one_that_would_show_as_nothing_is_refused(string typed, string? stored, string tip)
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        HomeFixture.WaitForHome(app, phone);
        // No nickname is stored for this account, so this is its phone, and a refused name must
        // leave it in place.
        string before = GameStatic.User_nickName ?? "";
        app.Tap("ToggleUser");
        app.Tap("RowNickname");
        app.Type("InputNickFieldName", typed);
        app.Tap("ButtonConfirmNickname");
        app.Run(0.2f);

        Assert.Equal(tip, app.Warnings[^1]);
        Assert.Equal(stored ?? before, GameStatic.User_nickName ?? "");
        Assert.Equal(stored == null, app.IsShown("PanelNickname"));
    }

    [Fact]
    public void A_long_report_wraps_inside_its_field()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "我不知道,"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        app.Tap("RowMessage");
        // The phrase has 18 characters, so twelve copies make 216, cut to exactly 200.
        string text = string.Concat(Enumerable.Repeat("孩子在游戏里看到了不合适的广告内容，", 12))[..200];
        app.Type("InputFieldMessage", text);

        var field = app.Find("InputFieldMessage");
        var label = field.Get<UiInputField>()!.TextComponent!;
        Assert.Equal(text, label.Text);
        // Lays the text out at the label's own width and fitted font size, so the count is of
        // lines as drawn. More than five proves that it wraps.
        var lines = label.LayoutLines(label.Owner.Rect!.Size.X, label.FittedFontSize);
        Assert.True(lines.Count > 5, $"{lines.Count} lines");
        // Half a unit of slack absorbs rounding in the measured height.
        Assert.True(label.PreferredHeight <= label.Owner.Rect.Size.Y + 0.5f, "the text runs out of the field");
        var box = field.Rect!.CanvasRect;
        var inner = label.Owner.Rect.CanvasRect;
        // The height check only compares the text with its label; this one makes sure that the
        // label itself lies inside the field on all four sides.
        Assert.True(inner.Min.X >= box.Min.X && inner.Max.X <= box.Max.X && inner.Min.Y >= box.Min.Y && inner.Max.Y <= box.Max.Y);
    }
}
