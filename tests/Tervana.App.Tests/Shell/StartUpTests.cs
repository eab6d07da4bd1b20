/*
 * Follows the app from its first scene to the login or home scene, with time moved on by the
 * harness. Routing waits for the two-second splash and, where a backend task is given, for that
 * task to end. The stored token then picks the scene and is kept in GameStatic, which a second
 * pass through the start scene uses instead of the store. The tests also hold analytics off from
 * the first frame and cover a backend that fails to start.
 */
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Shell;

public class StartUpTests
{
    [Theory]
    [InlineData(null, "LoginRegist")]
    [InlineData("a-token", "HomePage")]
    [InlineData("", "HomePage")]   // the key's presence decides
    public void The_start_scene_shows_for_two_seconds_then_routes_by_the_stored_token(string? token, string expected)
    {
        using var app = new AppHarness(prefs: token == null ? null : p => p.SetString(GameConst.LoginRegistMyUser, token));
        Assert.Equal("Start", app.ActiveScene);
        Assert.True(app.IsShown("AppName"));
        // The two runs bracket the wait: still on Start at 1.9 s, moved on by 2.1 s.
        app.Run(1.9f);
        Assert.Equal("Start", app.ActiveScene);
        Assert.False(GameStatic.IsLogin);   // the keeper is made only after the wait
        app.Run(0.2f);
        Assert.Equal(expected, app.ActiveScene);
        Assert.Equal(token != null, GameStatic.IsLogin);
        Assert.Equal(token, GameStatic.User_token);
        Assert.False(app.Runtime.App.AnalyticsEnabled);
        Assert.False(app.Runtime.App.PerformanceReportingEnabled);
    }

    [Fact]
    public void Loading_the_start_scene_again_routes_again_without_reading_the_store()
    {
        using var app = new AppHarness(prefs: p => p.SetString(GameConst.LoginRegistMyUser, "first"));
        app.Run(2.1f);
        Assert.Equal("HomePage", app.ActiveScene);
        // Changes the store behind the running app; a second read of it would show up in
        // User_token at the end.
        Prefs.SetString(GameConst.LoginRegistMyUser, "changed on disk");
        SceneManager.LoadScene(0);
        app.Host.Step();
        Assert.Equal("Start", app.ActiveScene);
        app.Run(2.1f);
        Assert.Equal("HomePage", app.ActiveScene);
        Assert.Equal("first", GameStatic.User_token);
    }

    [Fact]
    public void Analytics_are_off_before_the_first_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tervana-app-" + Guid.NewGuid().ToString("N"));
        using var host = new Engine.Hosting.HeadlessHost(dir);
        bool? seenAtFirstFrame = null;
        // The scenes have to be registered first, since LoadScene(0) picks from this build list by
        // index.
        Scenes.AppScenes.Register(host.Runtime.BuildList);
        host.Runtime.LoadScene(0);
        host.Runtime.Frame(0f);   // builds the scene: creation hooks, then first frames
        seenAtFirstFrame = host.Runtime.App.AnalyticsEnabled;
        Assert.False(seenAtFirstFrame);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_splash_routes_only_once_the_embedded_backend_has_an_address()
    {
        // With asynchronous continuations, no code waiting on the task runs inside SetResult; the
        // app picks up the address during the next Run.
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var app = new AppHarness(backendStart: started.Task);
        // 3 s is well past the splash, so only the unfinished task can be holding the scene on
        // Start.
        app.Run(3f);
        Assert.Equal("Start", app.ActiveScene);
        started.SetResult("http://127.0.0.1:7");
        app.Run(0.1f);
        Assert.Equal("LoginRegist", app.ActiveScene);
        Assert.Equal("http://127.0.0.1:7", HttpsConfig.FormUrl);
    }

    [Fact]
    public void A_backend_that_fails_to_start_leaves_requests_an_address_nothing_answers_on()
    {
        var started = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var app = new AppHarness(backendStart: started.Task);
        // The task has already failed before the first frame, so the splash keeps its usual length
        // and still routes; the cause goes to the log.
        started.SetException(new IOException("disk full"));
        app.Run(2.1f);
        Assert.Equal("LoginRegist", app.ActiveScene);
        Assert.Equal("http://127.0.0.1:9", HttpsConfig.FormUrl);
        Assert.Contains("The local backend could not start: disk full", File.ReadAllText(Path.Combine(app.Dir, "logs", "tervana.log")), StringComparison.Ordinal);
    }
}
