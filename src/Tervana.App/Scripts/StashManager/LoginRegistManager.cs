using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.StashManager;

/// <summary>The account state keeper. Its construction restores a stored session, once per process.</summary>
public sealed partial class LoginRegistManager
{
    public LoginRegistManager()
    {
        // The key's presence decides, so a stored empty token still counts as signed in.
        if (Prefs.HasKey(GameConst.LoginRegistMyUser))
        {
            GameStatic.User_token = Prefs.GetString(GameConst.LoginRegistMyUser);
            GameStatic.IsLogin = true;
            AccountValues.RestoreGrating();
        }
    }
}
