namespace Tervana.App;

/// <summary>The process-wide session record. Static fields only, no initialiser: everything starts empty.</summary>
public static class GameStatic
{
    public static bool IsTrain;
    public static bool IsLogin;
    public static int BgTypeId;
    public static string? User_token;
    public static string? User_nickName;
    public static string? User_phone;
    public static string? User_tag;
    public static string? SmsId;

    /// <summary>Back to a fresh process's values; only tests call this.</summary>
    internal static void ResetForTests()
    {
        IsTrain = IsLogin = false;
        BgTypeId = 0;
        User_token = User_nickName = User_phone = User_tag = SmsId = null;
    }
}
