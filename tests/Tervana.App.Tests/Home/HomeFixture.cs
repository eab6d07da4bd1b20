using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Home;

/// <summary>
/// A real backend on loopback that outlives app "restarts", and accounts made on it over HTTP, so a test
/// starts the app already signed in, as a stored token would.
/// </summary>
public sealed class HomeFixture : BackendFixture
{
    public static string NewPhone() => NewPhone("139");

    /// <summary>The app started on the home scene with this token stored, as after a launch with a saved session.</summary>
    public AppHarness StartHome(string token, Action<PreferencesStore>? prefs = null)
    {
        var app = new AppHarness(startScene: "LoginRegist", backendUrl: Backend.BaseUrl, prefs: store =>
        {
            store.SetString(GameConst.LoginRegistMyUser, token);
            prefs?.Invoke(store);
        });
        // What the start scene's routing does for a stored token.
        Singleton<LoginRegistManager>.GetInstance();
        Assert.True(GameStatic.IsLogin);
        SceneManager.LoadScene("HomePage");
        app.RunUntilOrFail(() => app.ActiveScene == "HomePage", "the home scene");
        return app;
    }

    /// <summary>Waits for the home reply to have been read.</summary>
    public static void WaitForHome(AppHarness app, string phone) =>
        app.RunUntilOrFail(() => GameStatic.User_phone == phone, "the home reply");
}

/// <summary>Tests that start signed in on a fresh backend of their own; the process state is reset first.</summary>
public abstract class SignedInTests : IAsyncLifetime
{
    protected HomeFixture _backend = null!;

    public Task InitializeAsync()
    {
        _backend = new HomeFixture();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _backend.DisposeAsync();
}
