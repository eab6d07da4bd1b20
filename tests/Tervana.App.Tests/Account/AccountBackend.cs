using Tervana.App.Tests.Harness;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Account;

/// <summary>The shared backend fixture, with the app started on the account scene.</summary>
public sealed class AccountBackend(TimeSpan? codeInterval = null) : BackendFixture(codeInterval)
{
    public static string NewPhone() => NewPhone("137");

    /// <summary>The app on the account scene, the instructions already confirmed unless asked otherwise.</summary>
    public AppHarness Start(bool instructionsSeen = true, Action<PreferencesStore>? prefs = null) =>
        new(startScene: "LoginRegist", backendUrl: Backend.BaseUrl, prefs: store =>
        {
            if (instructionsSeen) store.SetInt(GameConst.LoginInstructions, 1);
            prefs?.Invoke(store);
        });
}
