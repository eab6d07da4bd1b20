/*
 * Exercises the GlobalCanvas overlay: warning tips, the quit and log-out panels, and its survival
 * across scene loads. Tests reach it through the static Instance and move time by running harness
 * frames, so the timings are game frames and not real waiting. Tips that were shown are read back
 * from app.Warnings.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Shell;

public class OverlayTests
{
    /// <summary>
    /// Line breaks are not counted but spaces are: the third tip has 6 + 6 characters, so 1 + 1.2 =
    /// 2.2 seconds, and the fourth has 2 spaces and 19 others, so 3.1. The last has 36, which would
    /// give 4.6 and is cut to 4.
    /// </summary>
    [Theory]
    [InlineData("好", 1.1f)]
    [InlineData("检测密码为空！", 1.7f)]
    [InlineData("举报留言成功\n感谢你的监督", 2.2f)]
    [InlineData("  请阅读并同意\n《用户协议》和《隐私政策》", 3.1f)]
    [InlineData("网络接收数据丢失,截图联系服务老师。网络接收数据丢失,截图联系服务老师。", 4f)]
    public void A_tip_stays_a_second_plus_a_tenth_per_character_at_most_four_and_holds_back_the_next(string tip, float seconds)
    {
        using var app = new AppHarness();
        var overlay = GlobalCanvas.Instance!;
        overlay.OpenWarning(tip);
        // Stopping 0.05 before the end and then running 0.1 brackets the moment of hiding, so a
        // tip one character off in length would fail.
        app.Run(seconds - 0.05f);
        overlay.OpenWarning("second");
        Assert.True(overlay.WarningTip!.ActiveInHierarchy);
        Assert.Equal(tip, overlay.TextWarning!.Text);
        app.Run(0.1f);
        Assert.False(overlay.WarningTip.ActiveInHierarchy);
        overlay.OpenWarning("third");
        app.Run(0.5f);
        // "second" is missing because a tip asked for while another shows is dropped, not queued.
        Assert.Equal(new[] { tip, "third" }, app.Warnings);
    }

    [Fact]
    public void The_tip_stays_while_the_clock_is_stopped()
    {
        using var app = new AppHarness();
        GlobalCanvas.Instance!.OpenWarning("paused");
        GameTime.TimeScale = 0;
        // Three seconds is well past the 1.6 that "paused" would get on a running clock.
        app.Run(3f);
        Assert.True(GlobalCanvas.Instance.WarningTip!.ActiveInHierarchy);
        GameTime.TimeScale = 1;
        app.Run(GlobalCanvas.TipSeconds("paused") + 0.1f);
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
        // The headless host only records the request, so the same app can go on to the log-out
        // panel.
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
