using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>
/// The nickname, the avatar and the grating choice, kept per account so that the next account on the device
/// starts with its own, and gone with the account when it is deleted.
/// </summary>
public static class AccountValues
{
    /// <summary>The grating chosen last in training, a configuration index.</summary>
    public const string GratingKey = "TrainGratingType";

    /// <summary>
    /// Values an earlier version kept for the whole device become the known account's, once: the family that
    /// had them keeps its nickname and avatar. A value the account already has is not overwritten.
    /// </summary>
    public static void AdoptDeviceValues()
    {
        if (AccountPrefs.Account == null || Runtime.Current == null) return;
        if (Prefs.HasKey(GameConst.HomePageNickname))
        {
            if (!AccountPrefs.HasKey(GameConst.HomePageNickname)) AccountPrefs.SetString(GameConst.HomePageNickname, Prefs.GetString(GameConst.HomePageNickname));
            Prefs.DeleteKey(GameConst.HomePageNickname);
        }
        if (Prefs.HasKey(GameConst.HomeModifyPicture))
        {
            if (!AccountPrefs.HasKey(GameConst.HomeModifyPicture)) AccountPrefs.SetInt(GameConst.HomeModifyPicture, Prefs.GetInt(GameConst.HomeModifyPicture));
            Prefs.DeleteKey(GameConst.HomeModifyPicture);
        }
    }

    /// <summary>
    /// A sign-in within the process: the previous account's nickname and grating give way to this account's
    /// own before the home scene shows them. The tags stay until the home reply replaces them, since empty
    /// tags would open the type selection on the first refresh.
    /// </summary>
    public static void StartSession(string? phone)
    {
        AccountPrefs.SignIn(phone);
        GameStatic.User_nickName = AccountPrefs.HasKey(GameConst.HomePageNickname) ? AccountPrefs.GetString(GameConst.HomePageNickname) : phone;
        RestoreGrating();
    }

    /// <summary>The session's grating becomes the known account's choice (the first one while it has none).</summary>
    public static void RestoreGrating()
    {
        if (AccountPrefs.Account == null || Runtime.Current == null) return;
        int stored = AccountPrefs.GetInt(GratingKey, 0);
        // A value from another build that the configurations lack falls back to the first.
        GameStatic.BgTypeId = stored is >= 0 and <= 2 ? stored : 0;
    }

    public static void SaveGrating(int index) => AccountPrefs.SetInt(GratingKey, index);
}
