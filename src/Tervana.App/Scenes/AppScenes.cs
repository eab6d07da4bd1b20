namespace Tervana.App.Scenes;

/// <summary>The build list. The start scene stands at position 0.</summary>
public static class AppScenes
{
    public static void Register(SceneList list)
    {
        list.Add(StartScene.Name, StartScene.Build);
        list.Add("LoginRegist", PlaceholderScene.Titled("LoginRegist", "登录"));
        list.Add("HomePage", PlaceholderScene.Titled("HomePage", "首页"));
    }
}
