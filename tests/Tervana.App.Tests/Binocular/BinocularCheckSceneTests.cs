/*
 * Drives the check screens in a headless app by tapping their named buttons, then reads back what
 * CheckRecord, BinocularSettings and the live binocular view hold. The tests that need a scene go
 * through Open, which signs in one account through the prefs, applies optional settings and loads
 * the scene a second time so that it starts with them. The stereo picture test needs no app and
 * compares pixel buffers directly. xUnit builds a new instance for each test and calls Dispose
 * after it, so the app does not carry over, while the static command-line eye has to be cleared by
 * hand.
 */
using Tervana.App.Scenes;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Binocular;

/// <summary>The checks and the glasses steps walked through their screens, headless, and what they keep.</summary>
public sealed class BinocularCheckSceneTests : IDisposable
{
    private const string Phone = "13900000024";
    private AppHarness? _app;

    public void Dispose()
    {
        // Null when the test opened no app, as in the stereo picture test.
        _app?.Dispose();
        BinocularSettings.CommandLine = null;
    }

    /// <summary>
    /// Settings belong to the signed-in account, so the app must be running before the callback can
    /// save any. The scene is then loaded again, because the first load took place before those
    /// settings existed. The closing asserts stop a test from going on in the wrong scene or with
    /// the mode off.
    /// </summary>
    private AppHarness Open(string scene, Action? before = null)
    {
        _app = new AppHarness(startScene: scene, prefs: p => p.SetString(AccountPrefs.AccountKey, Phone));
        _app.Run(0.2f);
        before?.Invoke();
        _app.Runtime.LoadScene(scene);
        _app.Run(0.2f);
        Assert.Equal(scene, _app.ActiveScene);
        Assert.True(_app.Runtime.Binocular.Enabled);
        return _app;
    }

    private static IReadOnlyList<LogRow> Checks(string check) => CheckRecord.Results(check);

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.55f, false)]
    [InlineData(0.3f, true)]
    public void The_balance_test_finds_where_the_eyes_balance_and_play_starts_there_unless_a_doctor_set_the_contrast(float point, bool byDoctor)
    {
        var app = Open(BinocularCheckScenes.Balance, () =>
        {
            if (!byDoctor) return;
            BinocularSettings.Save(BinocularSettings.Load() with { FellowContrast = 70 });
            BinocularSettings.ContrastByDoctor = true;
        });
        var screen = app.Runtime.FindFirst<BalanceCheck>()!;
        Assert.Equal(Eye.Amblyopic, screen.Amblyopic!.Owner.Eye);
        Assert.Equal(Eye.Fellow, screen.FellowStripes!.Owner.Eye);
        int trials = 0;
        while (!screen.Staircase.Done)
        {
            // The two eyes get opposite tilts, the fellow eye's at the staircase's contrast.
            Assert.NotEqual(screen.Amblyopic.Sprite, screen.FellowStripes.Sprite);
            Assert.Equal(screen.Staircase.Contrast, app.Runtime.Binocular.FellowContrast, 4);
            // A child who sees the fellow eye's tilt above its balance point and the other below it.
            bool sawFellow = screen.Staircase.Contrast > point;
            // The two tilts are opposite, so a child who sees the fellow eye's stripes reports the
            // reverse of the amblyopic tilt. With the amblyopic stripes right-up, a point of 0.3
            // and a contrast of 0.5, the answer is ButtonLeanLeft; at a contrast of 0.2 it is
            // ButtonLeanRight.
            bool rightUp = sawFellow ? !screen.AmblyopicRightUp : screen.AmblyopicRightUp;
            app.Tap(rightUp ? "ButtonLeanRight" : "ButtonLeanLeft");
            trials++;
        }
        Assert.InRange(screen.ResultContrast!.Value, point - 0.05f, point + 0.05f);
        var (percent, date) = BinocularSettings.BalancePoint!.Value;
        Assert.Equal((int)MathF.Round(screen.ResultContrast.Value * 100), percent);
        Assert.Equal(TrainingRecord.Today, date);
        var row = Assert.Single(Checks(CheckRecord.Balance));
        Assert.Equal($"{percent}%", row.Level);
        // Play uses steps of ten, so a result of 32% starts play at 30. MathF.Round takes ties to
        // the even number, which turns 45 into 40 and 55 into 60. A contrast set by the doctor
        // stays at 70 whatever the test finds.
        int expected = byDoctor ? 70 : (int)MathF.Round(percent / 10f) * 10;
        Assert.Equal(expected, BinocularSettings.Load().FellowContrast);
        Assert.Equal(expected, BinocularSettings.ContrastNow(BinocularSettings.Load()));
        Assert.False(app.IsShown("ButtonLeanRight"));
        Assert.Contains($"{percent}%", app.Find("TextResult").Get<Engine.Ui.UiText>()!.Text, StringComparison.Ordinal);
        // Guards against a staircase that lands near the point by ending after a few answers.
        Assert.True(trials >= 10);
    }

    [Theory]
    [InlineData(EyeSide.Left, 3, "suppression-left")]
    [InlineData(EyeSide.Right, 2, "suppression-left")]
    [InlineData(EyeSide.Left, 4, "fusion")]
    public void Four_lights_give_the_red_light_to_the_red_lens_eye_and_keep_what_the_child_counted(EyeSide redLens, int seen, string kept)
    {
        var app = Open(BinocularCheckScenes.FourLights, () =>
            BinocularSettings.Save(BinocularSettings.Load() with { RedLens = redLens, AmblyopicEye = EyeSide.Left }));
        var view = app.Runtime.Binocular;
        var cyan = redLens == EyeSide.Left ? EyeSide.Right : EyeSide.Left;
        Assert.Equal(view.RoleOf(redLens), app.Find("LightTop").Eye);
        Assert.Equal(view.RoleOf(cyan), app.Find("LightLeft").Eye);
        Assert.Equal(view.RoleOf(cyan), app.Find("LightRight").Eye);
        Assert.Equal(Eye.Both, app.Find("LightBottom").Eye);
        // The top light reaches the red-lens eye, the two side lights the other eye and the bottom
        // one both. Three seen means the red-lens eye is missing, here the left. Two seen means
        // the other eye is missing, which is again the left when the red lens is on the right.
        // Four seen means both eyes took part.
        app.Tap("ButtonLights" + seen);
        Assert.Equal(kept, Assert.Single(Checks(CheckRecord.FourLights)).Level);
    }

    [Fact]
    public void The_stereo_pictures_differ_only_in_the_square_by_the_shift()
    {
        // With the same seed and no shift the pictures must match byte for byte, so the
        // differences counted below can come only from the shift.
        var (l0, r0) = StereoCheck.Pictures(120, 0, 1, seed: 5);
        Assert.Equal(l0.Pixels, r0.Pixels);
        var (l, r) = StereoCheck.Pictures(120, 2f, 1, seed: 5);
        int differ = 0, outside = 0;
        for (int y = 0; y < 120; y++)
            for (int x = 0; x < 120; x++)
            {
                // Pixels take four bytes each, row by row; only the first byte of each is
                // compared.
                int i = (y * 120 + x) * 4;
                if (l.Pixels[i] == r.Pixels[i]) continue;
                differ++;
                // The square (left place): centred at a quarter of the width, half way down, 2 x 120/7 pixels wide.
                if (Math.Abs(x - 30) >= 17 || Math.Abs(y - 60) >= 17) outside++;
            }
        // Without a minimum of differing pixels, two identical pictures would pass the check for
        // differences outside the square.
        Assert.True(differ > 100);
        Assert.Equal(0, outside);
        // Inside, the left eye's dots are the right eye's moved two pixels to the right.
        for (int y = 50; y < 70; y++)
            for (int x = 20; x < 40; x++)
                Assert.Equal(r.Pixels[(y * 120 + x) * 4], l.Pixels[(y * 120 + x + 2) * 4]);
        // A quarter-pixel shift still changes the dots' edges.
        var (lq, rq) = StereoCheck.Pictures(120, 0.25f, 1, seed: 5);
        Assert.NotEqual(lq.Pixels, rq.Pixels);
    }

    [Fact]
    public void The_stereo_test_goes_down_while_the_child_finds_the_square_and_keeps_the_finest_with_the_floor()
    {
        var app = Open(BinocularCheckScenes.Stereo);
        var screen = app.Runtime.FindFirst<StereoCheck>()!;
        var p = screen.Procedure!;
        // The order matters: screen.Where is used as the index into this array.
        string[] buttons = { "ButtonStereoUp", "ButtonStereoLeft", "ButtonStereoRight", "ButtonStereoDown" };
        // Right down to 100 arcsec, then wrong.
        while (!p.Done)
        {
            bool right = p.Disparity >= 100;
            // Adding one modulo four picks a wrong button for each place, so place 3 wraps round
            // to button 0.
            app.Tap(buttons[right ? screen.Where : (screen.Where + 1) % 4]);
        }
        Assert.Equal(100, p.Passed);
        var row = Assert.Single(Checks(CheckRecord.Stereo));
        // The floor depends on the pixels per degree of the screen, so the comparison stops before
        // its number.
        Assert.StartsWith("100 arcsec (floor ", row.Level, StringComparison.Ordinal);
    }

    [Fact]
    public void The_glasses_check_matches_the_lenses_brightness_and_nulls_their_crosstalk_for_the_account()
    {
        var app = Open(GlassesCheckScene.Name);
        var view = app.Runtime.Binocular;
        app.Tap("ButtonMatchStep");
        Assert.True(app.IsShown("StepMatch"));
        Assert.Equal(view.RoleOf(EyeSide.Left), app.Find("HalfRedLens").Eye);
        // Brightness is matched at full fellow contrast. Once the match is accepted the view goes
        // back to the default 40%, checked as 0.4 below.
        Assert.Equal(1f, view.FellowContrast);
        app.Tap("ButtonLeftBrighter");
        Assert.Equal(GlassesCheck.FirstMatchStep, view.Balance, 4);
        app.Tap("ButtonRightBrighter");
        float turned = view.Balance;
        // The opposite press undoes only part of the first step, so the balance ends strictly
        // between 1 and FirstMatchStep.
        Assert.True(turned is > 1f and < GlassesCheck.FirstMatchStep);
        app.Tap("ButtonSameBright");
        Assert.False(app.IsShown("StepMatch"));
        Assert.Equal(turned, BinocularSettings.Balance, 4);
        Assert.Equal(0.4f, view.FellowContrast, 4);

        app.Tap("ButtonNullStep");
        // Four steps up and one down leave three steps of one percent, shown as 3% and stored as
        // the fraction 0.03.
        for (int i = 0; i < 4; i++) app.Tap("ButtonNullMore");
        app.Tap("ButtonNullLess");
        Assert.Equal("3%", app.Find("TextNullValue").Get<Engine.Ui.UiText>()!.Text);
        app.Tap("ButtonNullDone");
        Assert.Equal(0.03f, BinocularSettings.Crosstalk, 4);

        // Play takes both, and the logbook's settings say so.
        BinocularSettings.Apply(view, BinocularSettings.Load() with { On = true }, on: true);
        Assert.Equal(turned, view.Balance, 4);
        Assert.Equal(0.03f, view.Crosstalk, 4);
        Assert.EndsWith(FormattableString.Invariant($";balance={turned:0.00};crosstalk=3"), BinocularSettings.Describe(view), StringComparison.Ordinal);
    }
}
