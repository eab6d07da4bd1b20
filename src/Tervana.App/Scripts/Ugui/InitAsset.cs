using System.Collections;

namespace Tervana.App.Scripts.Ugui;

/// <summary>The start scene's behaviour: analytics off at creation; on the first frame, wait and route.</summary>
public sealed class InitAsset : Behaviour
{
    protected override void OnCreate() => UtilityTool.PlatformUtility.CloseAndroidAnalytics();

    protected override void OnFirstFrame() => StartRoutine(StartUp());

    private static IEnumerator StartUp()
    {
        yield return Wait.Seconds(2f);
        // The next scene may send a request at once; the embedded backend starts beside the window.
        yield return Wait.Until(AppBoot.BackendReady);
        Singleton<LoginRegistManager>.GetInstance();
        UtilityTool.ScenesUtility.LoadScene(GameStatic.IsLogin ? "HomePage" : "LoginRegist", false);
    }
}
