namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The session record, read and written as statics; each is the current app session's value (<see cref="AppSession"/>), so everything starts empty.</summary>
public static class GameStatic
{
    private static AppSession S => AppSession.Current;

    public static bool IsTrain { get => S.IsTrain; set => S.IsTrain = value; }
    public static bool IsLogin { get => S.IsLogin; set => S.IsLogin = value; }
    public static int BgTypeId { get => S.GratingType; set => S.GratingType = value; }
    public static string? User_token { get => S.Token; set => S.Token = value; }
    public static string? User_nickName { get => S.NickName; set => S.NickName = value; }
    public static string? User_phone { get => S.Phone; set => S.Phone = value; }
    public static string? User_tag { get => S.Tags; set => S.Tags = value; }
    public static string? SmsId { get => S.SmsId; set => S.SmsId = value; }
}
