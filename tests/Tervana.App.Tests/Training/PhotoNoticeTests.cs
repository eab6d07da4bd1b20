/*
 * Follows the notice shown before an account's first training, from the training tab into a game
 * and back. Closing it leaves it unread, while agreeing starts the game that was tapped and lets
 * later games start directly. The gentle choice made on it must reach the grating in the game, and
 * a second account must begin with neither setting.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Home;
using Tervana.Engine;

namespace Tervana.App.Tests.Training;

public sealed class PhotoNoticeTests : SignedInTests
{
    private AppHarness SignedIn(string phone)
    {
        var app = _backend.StartHome(_backend.SignUp(phone, "散光型弱视,6~8岁"));
        HomeFixture.WaitForHome(app, phone);
        app.Tap("ToggleTrain");
        return app;
    }

    [Fact]
    public void The_notice_comes_before_an_accounts_first_training_only_and_its_soft_mode_is_kept()
    {
        string first = HomeFixture.NewPhone(), second = HomeFixture.NewPhone();
        using (var app = SignedIn(first))
        {
            app.Tap("ButtonWaterSort");
            // Gives a wrongly started game time to load before the scene is checked.
            app.Run(0.3f);
            Assert.Equal("HomePage", app.ActiveScene);
            Assert.True(app.IsShown("PanelPhotoNotice"));
            // Closed without agreeing: still unread, nothing started.
            app.Tap("ButtonClosePhotoNotice");
            app.Tap("ButtonWaterSort");
            Assert.True(app.IsShown("PanelPhotoNotice"));

            app.Tap("ToggleGentle");
            app.Tap("ButtonNoticeAgree");
            app.RunUntilOrFail(() => app.ActiveScene == "WaterSortPuzzle", "the game after the notice");
            app.Tap("0");
            var grating = MonoSingleton<RasterICanvas>.Instance!;
            // Gentle mode caps contrast at 50%, and the range allows 0.01 for colour rounding.
            Assert.InRange(grating.Michelson, 0.49f, 0.51f);
            Assert.True(grating.Figures.TemporalHz <= GratingSettings.GentleTfMax + 1e-3f);

            app.Tap("ButtonQuitTrain");
            app.RunUntilOrFail(() => app.IsShown("HomeTrainPanel"), "the training tab");
            app.Tap("ButtonJetFire");
            app.RunUntilOrFail(() => app.ActiveScene == "JetFire", "a second game without the notice");
        }
        // Another account on the same device has not read it.
        using (var app = SignedIn(second))
        {
            // Both values follow the signed-in account, so the first account's agreement must not
            // carry over.
            Assert.False(GratingSettings.NoticeSeen);
            Assert.False(GratingSettings.Gentle);
            app.Tap("ButtonJetFire");
            app.Run(0.3f);
            Assert.True(app.IsShown("PanelPhotoNotice"));
            Assert.Equal("HomePage", app.ActiveScene);
        }
    }
}
