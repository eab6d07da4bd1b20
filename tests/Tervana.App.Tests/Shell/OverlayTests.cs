using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Shell;

public class OverlayTests
{
    [Fact]
    public void Of_two_warnings_within_a_second_only_the_first_shows_and_one_after_the_tip_hides_shows()
    {
        using var app = new AppHarness();
        var overlay = GlobalCanvas.Instance!;
        overlay.OpenWarning("first");
        app.Run(0.5f);
        overlay.OpenWarning("second");
        app.Run(0.45f);
        Assert.True(overlay.WarningTip!.ActiveInHierarchy);
        Assert.Equal("first", overlay.TextWarning!.Text);
        app.Run(0.1f);
        Assert.False(overlay.WarningTip.ActiveInHierarchy);
        overlay.OpenWarning("third");
        app.Run(0.5f);
        Assert.Equal(new[] { "first", "third" }, app.Warnings);
    }

    [Fact]
    public void The_tip_stays_while_the_clock_is_stopped()
    {
        using var app = new AppHarness();
        GlobalCanvas.Instance!.OpenWarning("paused");
        GameTime.TimeScale = 0;
        app.Run(3f);
        Assert.True(GlobalCanvas.Instance.WarningTip!.ActiveInHierarchy);
        GameTime.TimeScale = 1;
        app.Run(1.1f);
        Assert.False(GlobalCanvas.Instance.WarningTip.ActiveInHierarchy);
    }

    [Fact]
    public void A_second_start_scene_leaves_one_overlay_still_registered_and_one_console()
    {
        using var app = new AppHarness();
        var first = GlobalCanvas.Instance;
        app.Run(2.1f);
        SceneManager.LoadScene(0);
        app.Run(0.5f);
        Assert.Single(app.Runtime.FindAll<GlobalCanvas>());
        Assert.Single(app.Runtime.FindAll<ConsoleToScreen>());
        Assert.Same(first, GlobalCanvas.Instance);
        Assert.True(first.IsLive());
        app.Run(2f);
        Assert.Equal("LoginRegist", app.ActiveScene);
        Assert.Single(app.Runtime.FindAll<GlobalCanvas>());
    }

    [Fact]
    public void Quit_and_log_out_panels()
    {
        using var app = new AppHarness(prefs: p => p.SetString(GameConst.LoginRegistMyUser, "tok"));
        app.Run(2.1f);
        var overlay = GlobalCanvas.Instance!;

        overlay.OpenQuitAppPanel();
        app.Host.Step();
        app.Tap("ButtonStay");
        Assert.False(overlay.QuitApp!.ActiveInHierarchy);
        overlay.OpenQuitAppPanel();
        app.Host.Step();
        app.Tap("ButtonQuit");
        Assert.True(app.Host.QuitRequested);

        overlay.OpenLoginOutPanel();
        overlay.OpenWarning("both at once");
        app.Host.Step();
        Assert.True(overlay.WarningTip!.ActiveInHierarchy && overlay.LoginOut!.ActiveInHierarchy);
        app.Tap("ButtonLoginOut");
        app.Host.Step();
        Assert.Equal("LoginRegist", app.ActiveScene);
        Assert.False(overlay.LoginOut.ActiveInHierarchy);
        // Leaving for the account scene is all it does: the session stays until a new sign-in replaces it.
        Assert.True(GameStatic.IsLogin);
        Assert.True(Prefs.HasKey(GameConst.LoginRegistMyUser));
    }
}
