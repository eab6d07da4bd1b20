/*
 * Drives the grating settings screen by taps, from the home page through the parent gate, and
 * compares the text shown with the values held in GratingSettings. The first test steps contrast
 * and limits, then runs the card check, whose trial density reaches the settings only on saving.
 * The second opens the notice over the settings and checks that both show the same gentle choice.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;

namespace Tervana.App.Tests.Training;

public sealed class GratingSettingsScreenTests : SignedInTests
{
    [Fact]
    public void The_settings_step_contrast_and_limits_and_the_card_check_saves_the_density_its_outline_shows()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "散光型弱视,6~8岁"));
        HomeFixture.WaitForHome(app, phone);
        app.Host.PixelsPerMillimetre = 4f;
        app.Tap("ToggleUser");
        app.Tap("RowGrating");
        Assert.False(app.IsShown("PanelGrating"));
        app.PassParentGate();
        Assert.True(app.IsShown("PanelGrating"));
        // The plus and minus buttons have the same names in several rows, so a button is looked up
        // inside its row.
        SceneObject In(string row, string name) => app.Find(row).Find(name)!;
        string Shown(string row) => app.Find(row).Find("Value")!.Get<Tervana.Engine.Ui.UiText>()!.Text;

        Assert.Equal("100%", Shown("RowContrast"));
        app.Tap(In("RowContrast", "ButtonPlus"));      // already the highest
        Assert.Equal(100, GratingSettings.Contrast);
        for (int i = 0; i < 12; i++) app.Tap(In("RowContrast", "ButtonMinus"));
        Assert.Equal(10, GratingSettings.Contrast);       // stops at the lowest
        Assert.Equal("10%", Shown("RowContrast"));

        Assert.Equal("不限", Shown("RowTfMax"));
        // "No limit" sits one step below the lowest number, so two taps up give 2 Hz and two taps
        // down return to null, not to zero.
        app.Tap(In("RowTfMax", "ButtonPlus"));
        app.Tap(In("RowTfMax", "ButtonPlus"));
        Assert.Equal(2f, GratingSettings.Limits.TfMax);
        app.Tap(In("RowTfMax", "ButtonMinus"));
        app.Tap(In("RowTfMax", "ButtonMinus"));
        Assert.Null(GratingSettings.Limits.TfMax);        // back to no limit
        app.Tap(In("RowSfMin", "ButtonPlus"));
        Assert.Equal("0.25 周/度", Shown("RowSfMin"));

        app.Tap("ButtonCalibrate");
        Assert.True(app.IsShown("PanelCalibrate"));
        var outline = app.Find("CardOutline");
        // The outline's size is in canvas units; the scale factor turns it into screen pixels, the
        // unit the density is given in.
        float Drawn() => outline.Rect!.Size.X * outline.GetInParent<Tervana.Engine.Ui.Canvas>()!.ScaleFactor;
        // A standard card is 85.6 mm wide, so at 4 px/mm the outline measures 342.4 px.
        Assert.Equal(85.6f * 4f, Drawn(), 1);              // the display's report until a card check
        app.Tap("ButtonMuchBigger");
        app.Tap("ButtonBigger");
        // The two buttons multiply the density by 1.05 and 1.005, giving 4.221 px/mm and an
        // outline of about 361.3 px.
        float tried = 4f * 1.05f * 1.005f;
        Assert.Equal(85.6f * tried, Drawn(), 1);
        Assert.Null(GratingSettings.CardPixelsPerMm);     // nothing kept before saving
        app.Tap("ButtonCalibrateSave");
        Assert.Equal(tried, GratingSettings.CardPixelsPerMm!.Value, 3);
        var (inUse, source) = GratingSettings.PixelsPerMm;
        Assert.Equal("card check", source);
        Assert.Equal(tried, inUse, 3);
        Assert.False(app.IsShown("PanelCalibrate"));
        Assert.Contains("已用卡片校准", app.Find("RowScreen").Find("Value")!.Get<Tervana.Engine.Ui.UiText>()!.Text);
    }

    [Fact]
    public void The_notice_read_again_from_the_settings_opens_over_them_and_its_gentle_choice_shows_there()
    {
        string phone = HomeFixture.NewPhone();
        using var app = _backend.StartHome(_backend.SignUp(phone, "散光型弱视,6~8岁"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleUser");
        app.Tap("RowGrating");
        app.PassParentGate();
        Assert.False(app.Find("ToggleGentleMode").Get<Tervana.Engine.Ui.UiToggle>()!.IsOn);

        app.Tap("ButtonReadNotice");
        Assert.True(app.IsShown("PanelPhotoNotice"));
        app.Tap("ToggleGentle");
        Assert.True(GratingSettings.Gentle);
        Assert.True(app.Find("ToggleGentleMode").Get<Tervana.Engine.Ui.UiToggle>()!.IsOn);

        // Agreeing closes the notice alone: the settings stay open and no game starts.
        app.Tap("ButtonNoticeAgree");
        // Leaves time for a scene change to show itself, so that still being on HomePage means
        // something.
        app.Run(0.2f);
        Assert.False(app.IsShown("PanelPhotoNotice"));
        Assert.True(app.IsShown("PanelGrating"));
        Assert.Equal("HomePage", app.ActiveScene);
    }
}
