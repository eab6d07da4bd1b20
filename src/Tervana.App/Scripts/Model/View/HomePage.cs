namespace Tervana.App.Scripts.Model.View;

/// <summary>The home card: the child's nickname and avatar, and the big start-training button.</summary>
public sealed class HomePage : Behaviour
{
    public HomeBottomStatusBar? StatusBar;
    public HomeUser? HomeUser;
    public UiText? TextName;
    public UiImage? ButtonHead;

    public void InitHomePagePanel()
    {
        if (TextName != null) TextName.Text = GameStatic.User_nickName ?? "";
        if (ButtonHead != null && HomeUser != null) ButtonHead.Sprite = HomeUser.HeadSprite;
    }

    public void ButtonStartTrain()
    {
        if (StatusBar?.ToggleTrain != null) StatusBar.ToggleTrain.IsOn = true;
    }
}
