using System.Collections;

namespace Tervana.App.Scripts.Model.View;

/// <summary>The bottom tab bar: each panel shows exactly while its tab is on; the training tab is remembered.</summary>
public sealed class HomeBottomStatusBar : Behaviour
{
    public UiToggle? ToggleHome;
    public UiToggle? ToggleTrain;
    public UiToggle? ToggleUser;
    public SceneObject? HomePage;
    public SceneObject? HomeTrain;
    public SceneObject? HomeUser;

    public void ToggleStatusBarSet()
    {
        HomePage?.SetActive(ToggleHome?.IsOn ?? false);
        HomeTrain?.SetActive(ToggleTrain?.IsOn ?? false);
        HomeUser?.SetActive(ToggleUser?.IsOn ?? false);
        GameStatic.IsTrain = ToggleTrain?.IsOn ?? false;
    }

    /// <summary>Back from a game: the training tab is selected again, just after the refresh.</summary>
    public void InitToggleTrainSet()
    {
        if (GameStatic.IsTrain) StartRoutine(WaitToggleTrainSet());
    }

    public IEnumerator WaitToggleTrainSet()
    {
        yield return Wait.Seconds(0.01f);
        if (ToggleTrain != null) ToggleTrain.IsOn = true;
    }
}
