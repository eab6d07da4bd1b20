/*
 * Covers the small helpers around the app: singleton bases, platform and scene utilities, and
 * command-line parsing in AppSettings. The first two tests need a running harness because they
 * make scene objects or read the active scene. The parsing tests need none: they pass an argument
 * array and a function standing in for the environment, and look only at the returned settings or
 * the exception.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Shell;

public class ShellHelperTests
{
    /// <summary>
    /// Private types used by this test alone, so no object of the app itself can turn up in their
    /// singleton lookups.
    /// </summary>
    private sealed class Probe : MonoSingleton<Probe> { }
    private sealed class Found : Behaviour { }

    [Fact]
    public void Singleton_bases_register_the_last_made_and_look_up_live_objects_only()
    {
        using var app = new AppHarness(startScene: "LoginRegist");
        var a = new SceneObject("A").Add<Probe>();
        var b = new SceneObject("B").Add<Probe>();
        Assert.Same(b, MonoSingleton<Probe>.Instance);
        b.Owner.Remove();
        // The look-up is checked only after a frame has run, once the removal has taken effect.
        app.Host.Step();
        Assert.Same(b, MonoSingleton<Probe>.Instance);   // never cleared: users test for a live instance
        Assert.False(MonoSingleton<Probe>.Instance.IsLive());
        _ = a;

        // This base searches the scene on each call instead of keeping a reference, so the answer
        // follows the objects: null with none, null with only an inactive one, the active one once
        // it exists, and null again after its removal.
        Assert.Null(SingletonMono<Found>.GetInstance());
        var hidden = new SceneObject("Hidden");
        hidden.Add<Found>();
        hidden.SetActive(false);
        Assert.Null(SingletonMono<Found>.GetInstance());
        var shown = new SceneObject("Shown").Add<Found>();
        Assert.Same(shown, SingletonMono<Found>.GetInstance());
        shown.Owner.Remove();
        app.Host.Step();
        Assert.Null(SingletonMono<Found>.GetInstance());

        // The plain base has no scene object behind it; two calls must return one shared instance.
        Assert.Same(Singleton<LoginRegistManager>.GetInstance(), Singleton<LoginRegistManager>.GetInstance());
    }

    [Fact]
    public void Platform_and_scene_helpers()
    {
        using var app = new AppHarness(startScene: "LoginRegist");
        // The build stamps its version from git (for example 1.0+abc1234def): every dot goes.
        Assert.Equal(AppBoot.Version.Replace(".", "", StringComparison.Ordinal), UtilityTool.PlatformUtility.GetVersion());
        Assert.DoesNotContain('.', UtilityTool.PlatformUtility.GetVersion());
        Assert.Equal("Android", UtilityTool.PlatformUtility.GetPlatform);
        Assert.Equal(app.Dir + "/shots", UtilityTool.PlatformUtility.CreateSandboxRoot("shots"));
        // The helper only composes the path; creating the folder is left to its caller.
        Assert.False(Directory.Exists(Path.Combine(app.Dir, "shots")));
        Assert.Equal("LoginRegist", UtilityTool.ScenesUtility.GetActiveScene);

        var lines = new List<string>();
        app.Runtime.Log.Logged += (m, _, _) => lines.Add(m);
        // A scene that is found writes exactly one log line with its name, build index and path.
        Assert.True(UtilityTool.ScenesUtility.IsGetFileNameWithoutExtension("HomePage"));
        int index = SceneManager.BuildList.Get("HomePage").Index;
        Assert.Equal($"场景名字：HomePage\n第{index}个\n路径位置：Assets/Scenes/HomePage.scene", lines.Single());
        // Scene names are matched with case, and a miss logs nothing, so the list still holds one
        // line.
        Assert.False(UtilityTool.ScenesUtility.IsGetFileNameWithoutExtension("homepage"));
        Assert.Single(lines);

        UtilityTool.ScenesUtility.LoadLocalScene(false);
        app.Host.Step();
        Assert.Equal("LoginRegist", app.ActiveScene);
    }

    /// <summary>
    /// A trailing slash is trimmed while a base path is kept, so request paths starting with "/"
    /// can be appended directly.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--backend", "http://127.0.0.1:5080/" }, "http://127.0.0.1:5080")]
    [InlineData(new[] { "--backend", "https://api.example.org/base" }, "https://api.example.org/base")]
    [InlineData(new[] { "--backend", "http://localhost:1" }, "http://localhost:1")]
    public void Backend_setting_accepts_https_and_loopback_http(string[] args, string expected) =>
        Assert.Equal(expected, AppSettings.Parse(args, _ => null).BackendUrl);

    /// <summary>
    /// Refused in turn: plain http to a host that is not loopback, another scheme even on loopback,
    /// text that is no URL, and a URL carrying a user name and password.
    /// </summary>
    [Theory]
    [InlineData("http://api.example.org")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("not a url")]
    [InlineData("https://user:pw@api.example.org")]
    public void Backend_setting_refuses_plain_http_to_other_hosts_and_odd_urls(string url) =>
        Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--backend", url }, _ => null));

    [Fact]
    public void Backend_setting_falls_back_to_the_environment_then_to_the_embedded_backend()
    {
        Assert.Equal("https://env.example.org", AppSettings.Parse(Array.Empty<string>(), k => k == "TERVANA_BACKEND_URL" ? "https://env.example.org" : null).BackendUrl);
        // Both sources are set here, and the flag wins over the environment.
        Assert.Equal("https://flag.example.org", AppSettings.Parse(new[] { "--backend", "https://flag.example.org" }, k => k == "TERVANA_BACKEND_URL" ? "https://env.example.org" : null).BackendUrl);
        // Null is how the settings say that no outside backend was chosen.
        Assert.Null(AppSettings.Parse(Array.Empty<string>(), _ => null).BackendUrl);
        var s = AppSettings.Parse(new[] { "--tap", "ButtonLogin@2.5", "--key", "Escape@3" }, _ => null);
        Assert.Equal(new[] { new ScriptStep("tap", "ButtonLogin", 2.5f), new ScriptStep("key", "Escape", 3f) }, s.Script);
    }

    [Fact]
    public void Screenshots_on_the_way_are_kept_in_time_order_and_need_a_time()
    {
        // The time follows the last "@", so a path may contain one itself. The later shot is given
        // first to show that the list is sorted by time.
        var s = AppSettings.Parse(new[] { "--screenshot-at", "/tmp/b@x/late.png@2.5", "--screenshot-at", "/tmp/early.png@0.5" }, _ => null);
        Assert.Equal(new[] { ("/tmp/early.png", 0.5f), ("/tmp/b@x/late.png", 2.5f) }, s.ExtraScreenshots);
        Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--screenshot-at", "/tmp/shot.png" }, _ => null));
        // A negative time is rejected just like a missing one.
        Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--screenshot-at", "/tmp/shot.png@-1" }, _ => null));
    }
}
