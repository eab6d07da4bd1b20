namespace Tervana.App.Scripts.StaticOrConst;

/// <summary>The app's constants: preference keys, message texts and the send-code countdown.</summary>
public static class GameConst
{
    public const int CodeTime = 60;

    public const string LoginRegistMyUser = "LoginRegistMyUser";
    public const string LoginInstructions = "LoginInstructions";
    public const string HomePageNickname = "HomePageNickname";
    public const string HomeModifyPicture = "HomeModifyPicture";

    public const string LoginPhone = "检测手机号为空！";
    public const string LoginAgreement = "  请阅读并同意\n《用户协议》和《隐私政策》";
    public const string LoginCode = "检测验证码为空！";
    public const string LoginPassword = "检测密码为空！";
    public const string LoginPasswordFalse = "检测密码不一致！";
    public const string LoginPasswordSuccess = "账号密码修改成功！";
    public const string LoginGetCode = "获取验证码";
    public const string HomeNickNmae = "检测昵称内容为空！";
    public const string HomeMessage = "检测举报留言内容为空！";
    public const string HomeNickNameSuccess = "修改昵称内容成功！";
    public const string HomeMessageSuccess = "举报留言成功\n感谢你的监督";
    public const string HomeModifyPictureSuccess = "更换头像内容成功！";
    public const string WebInProgress = "网络无法访问,服务器响应慢";
    public const string WebSuccess = "访问成功地址:";
    public const string WebFail = "网络请求失败,检查网络状态";
    public const string WebConnectionError = "网络连接无法请求,检测没有移动网络";
    public const string WebProtocolError = "网络协议错误,刷新网络连接";
    public const string WebDataProcessingError = "网络接收数据丢失,截图联系服务老师";
    public const string WebNull = "无网络状态";
    public const string HomeUserAddTagSuccess = "上传弱视类型成功！";
    public const string HomeUserAddTagFail = "上传弱视类型失败！\n请稍后重新上传！";

    /// <summary>
    /// The service's contact number (a setting: "--contact-phone" or TERVANA_CONTACT_PHONE). Empty while none
    /// is configured: the training tab then offers no number, rather than one that only looks real.
    /// </summary>
    public static string HomeWeiXinPhone { get => AppSession.Current.ContactPhone; set => AppSession.Current.ContactPhone = value; }
    /// <summary>Where the family's record goes, as the user centre says it ("本机模式" or the service).</summary>
    public static string ServiceName { get => AppSession.Current.ServiceName; set => AppSession.Current.ServiceName = value; }
}
