/*
 * Checks that a nickname of twelve wide characters, set through the user tab, fits the home header
 * without running under the sun.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Flow;

public sealed class LayoutTests : SignedInTests
{
    /// <summary>
    /// Strict comparisons mean that boxes which only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    [InlineData("小勇士小勇士小勇士小勇士")]
    [InlineData("WWWWWWWWWWWW")]
    public void The_longest_nickname_fits_the_home_header_beside_the_sun(string nickname)
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "散光型弱视,6~8岁"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        app.Tap("RowNickname");
        app.Type("InputNickFieldName", nickname);
        app.Tap("ButtonConfirmNickname");
        app.Tap("ToggleHome");
        app.Run(0.1f);

        // The parent is checked as well as the name, so that a TextName elsewhere is not measured
        // by mistake.
        var name = app.Runtime.Objects.Last(o => o.Name == "TextName" && o.Parent?.Name == "Header").Get<UiText>()!;
        Assert.Equal(nickname, name.Text);
        var sun = app.Find("Sun").Rect!.CanvasRect;
        Assert.False(Overlap(name.Owner.Rect!.CanvasRect, sun));
        float size = name.FittedFontSize;
        // Measured at the size the text was shrunk to, with half a unit of slack for rounding.
        Assert.True(app.Runtime.Platform.Text.MeasureWidth(nickname, size) <= name.Owner.Rect!.Size.X + 0.5f);
    }
}
