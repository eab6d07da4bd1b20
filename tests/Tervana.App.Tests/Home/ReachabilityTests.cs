/*
 * Covers how the home scene behaves when its request fails, is refused or cannot connect. A
 * scripted server answers by path and records what it has seen, so the tests count requests to
 * tell retries from silence, and count warnings to show that the user is told only once. The
 * answer for a path can be replaced while the app runs, which is how the backend comes back.
 */
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Net;
using Tervana.Engine;

namespace Tervana.App.Tests.Home;

/// <summary>The home scene with a backend that is not there at first.</summary>
public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so scripted answers and recorded requests never
    /// carry over.
    /// </summary>
    private readonly ScriptedServer _server = new();

    public void Dispose() => _server.Dispose();

    private AppHarness StartHome(string backendUrl)
    {
        var app = new AppHarness(startScene: "LoginRegist", backendUrl: backendUrl,
            prefs: store => store.SetString(GameConst.LoginRegistMyUser, "stored-token"));
        // Must come before the home scene loads: it turns the stored token into a signed-in state.
        Singleton<LoginRegistManager>.GetInstance();
        SceneManager.LoadScene("HomePage");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        return app;
    }

    [Fact]
    public void The_home_data_is_fetched_again_without_more_tips_once_the_backend_is_back()
    {
        _server.Answer(HttpsConfig.Home, 503, "");
        using var app = StartHome(_server.BaseUrl);
        app.RunUntilOrFail(() => app.Warnings.Count == 1, "the first failure's tip");
        // Three requests are the first one and two retries, all answered with 503, and the warning
        // count must still be one at the end.
        app.RunUntilOrFail(() => _server.Seen.Count(r => r.Path == HttpsConfig.Home) >= 3, "two tries more");

        _server.Answer(HttpsConfig.Home, 200, """{"code":200,"message":"成功","data":{"phone":"13700005555","tags":"我不知道,6~8岁","channel":"Tervana"}}""");
        // The next retry has to come round before the new answer is seen, hence the longer
        // real-time limit.
        app.RunUntilOrFail(() => GameStatic.User_phone == "13700005555", "the home data", maxRealSeconds: 20);
        Assert.Equal("我不知道,6~8岁", GameStatic.User_tag);
        Assert.Single(app.Warnings);

        // Once it has arrived nothing more is asked.
        int asked = _server.Seen.Count(r => r.Path == HttpsConfig.Home);
        // Forty seconds of game time leave room for a further retry to show itself.
        app.Run(40f);
        Assert.Equal(asked, _server.Seen.Count(r => r.Path == HttpsConfig.Home));
    }

    [Fact]
    public void A_refusal_by_the_backend_is_not_retried()
    {
        // The HTTP status is 200 and only the body says 500: the backend was reached and said no,
        // so asking again would not help, unlike the 503 above.
        _server.Answer(HttpsConfig.Home, 200, """{"code":500,"message":"不行"}""");
        using var app = StartHome(_server.BaseUrl);
        app.RunUntilOrFail(() => app.Warnings.Count == 1, "the refusal's tip");
        app.Run(40f);
        Assert.Equal(1, _server.Seen.Count(r => r.Path == HttpsConfig.Home));
    }

    [Fact]
    public void Signing_out_offline_still_signs_out_at_once_and_says_nothing_about_the_network()
    {
        using var app = StartHome("http://127.0.0.1:9");
        app.RunUntilOrFail(() => app.Warnings.Count == 1, "the home failure's tip");
        app.Run(1.1f);
        app.Tap("ToggleUser");
        app.ScrollToEnd("UserCentreList");
        app.Tap("ButtonLoginOut");
        app.Tap("ButtonConfirmLogout");
        app.RunUntilOrFail(() => app.ActiveScene == "LoginRegist", "the account scene");
        Assert.False(GameStatic.IsLogin);
        app.Run(2f);
        // The one warning is still the home failure's, so neither signing out nor a repeated home
        // request has added another.
        Assert.Single(app.Warnings);
    }
}
