using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.StashManager;

/// <summary>Reads the code and sign-in replies into the session record and keeps the token on the device.</summary>
public sealed partial class LoginRegistManager
{
    /// <summary>Keeps the id of the code the backend just sent; the next registration, set-password or deletion carries it.</summary>
    public void SendSmsInit(string data)
    {
        HttpsConfig.TryReadReply<HttpsConfig.SendSmsJson>(data, out var reply);
        GameStatic.SmsId = reply.data?.smsId;
    }

    /// <summary>
    /// Signs in with the reply's token and stores it. A reply without a token signs nobody in and returns
    /// false, so the caller can tell the user instead of opening the home scene with an empty session.
    /// </summary>
    public bool RegisteredInit(string data)
    {
        HttpsConfig.TryReadReply<HttpsConfig.RegisteredJson>(data, out var reply);
        string? token = reply.data?.token;
        if (string.IsNullOrEmpty(token)) return false;
        GameStatic.User_token = token;
        GameStatic.IsLogin = true;
        Prefs.SetString(GameConst.LoginRegistMyUser, token);
        return true;
    }

    public bool IsMyUserInfoGameStatic => GameStatic.IsLogin;

    /// <summary>Signs out: the stored token goes; the token and code id stay in memory, unsent.</summary>
    public void DeleteMyUserInfoGameStatic()
    {
        GameStatic.IsLogin = false;
        if (Prefs.HasKey(GameConst.LoginRegistMyUser)) Prefs.DeleteKey(GameConst.LoginRegistMyUser);
        if (Prefs.HasKey(AccountPrefs.AccountKey)) Prefs.DeleteKey(AccountPrefs.AccountKey);
    }
}
