using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.StashManager;

/// <summary>The home state keeper: reads the home reply into the session record.</summary>
public sealed class HomePageManager
{
    /// <summary>
    /// Fills nickname, phone and tags from the home reply; a nickname chosen for this account on this device
    /// wins over the phone number. A reply without a data object changes nothing and returns false.
    /// </summary>
    public bool HomePageInit(string data)
    {
        if (!HttpsConfig.TryReadReply<HttpsConfig.HomeJson>(data, out var reply) || reply.data == null)
        {
            GameLog.Warning("The home reply carried no data; the home screens keep what they show.");
            return false;
        }
        GameStatic.User_phone = reply.data.phone;
        // A session stored before the phone was kept beside the token learns its account here.
        if (Prefs.GetString(AccountPrefs.AccountKey) != reply.data.phone) AccountPrefs.SignIn(reply.data.phone);
        AccountValues.AdoptDeviceValues();
        AccountValues.RestoreGrating();
        GameStatic.User_nickName = AccountPrefs.HasKey(GameConst.HomePageNickname) ? AccountPrefs.GetString(GameConst.HomePageNickname) : reply.data.phone;
        GameStatic.User_tag = reply.data.tags;
        GameLog.Warning(GameStatic.User_tag ?? "");
        return true;
    }
}
