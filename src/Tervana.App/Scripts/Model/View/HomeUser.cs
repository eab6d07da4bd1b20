using System.Globalization;

namespace Tervana.App;

/// <summary>
/// The user centre: nickname, avatar, report message, password change, account deletion and log-out.
/// Each button checks its input, reports through the warning tip and hands requests to the controller.
/// </summary>
public sealed class HomeUser : Behaviour
{
    public const string CancelAccount = "CancelAccount";

    public List<Sprite> HeadList = new();
    public UiText? TextName;
    public UiText? TextSoftwareVersion;
    public UiInputField? InputNickFieldName;
    public UiInputField? InputFieldMessage;
    public UiInputField? InputFieldPassWord;
    public UiInputField? InputFieldCode;
    public UiImage? HeadIcon;
    public UiImage? ButtonHead;
    public UiButton? ButSendCode;

    private GlobalCanvas? _globalCanvas;
    private HomePageControl? _homePageControl;
    private int _headIconIndex;

    protected internal override void OnCreate() => Capture();

    private void Capture()
    {
        _globalCanvas = MonoSingleton<GlobalCanvas>.Instance;
        _homePageControl = MonoSingleton<HomePageControl>.Instance;
    }

    public void InitHomeUserPanel()
    {
        if (TextName != null) TextName.Text = GameStatic.User_nickName ?? "";
        if (TextSoftwareVersion != null) TextSoftwareVersion.Text = "V" + (Runtime.Current?.App.Version ?? "");
        var head = HeadSprite;
        if (HeadIcon != null) HeadIcon.Sprite = head;
        if (ButtonHead != null) ButtonHead.Sprite = head;
    }

    /// <summary>
    /// The chosen avatar: the stored index, or the one picked in the avatar panel while none is stored.
    /// An index the list does not have (a value stored by another build) shows the first avatar.
    /// </summary>
    public Sprite? HeadSprite
    {
        get
        {
            if (HeadList.Count == 0) return null;
            var prefs = Runtime.Current!.Prefs;
            int index = prefs.HasKey(GameConst.HomeModifyPicture) ? prefs.GetInt(GameConst.HomeModifyPicture) : _headIconIndex;
            return index >= 0 && index < HeadList.Count ? HeadList[index] : HeadList[0];
        }
    }

    public void ChangeNickname(SceneObject go)
    {
        string text = InputNickFieldName?.Text ?? "";
        if (text.Length == 0) { Warn(GameConst.HomeNickNmae); return; }
        GameStatic.User_nickName = text;
        Runtime.Current!.Prefs.SetString(GameConst.HomePageNickname, text);
        _homePageControl?.InitHomePagePanel();
        Warn(GameConst.HomeNickNameSuccess);
        _homePageControl?.CloseObject(go);
    }

    /// <summary>A preview only: nothing is stored until the choice is confirmed.</summary>
    public void ToggleModifyPicture(UiToggle to)
    {
        if (!to.IsOn) return;
        _headIconIndex = int.Parse(to.Owner.Name, CultureInfo.InvariantCulture);
        var picture = to.Owner.ChildCount > 0 ? to.Owner.GetChild(0).Get<UiImage>() : null;
        if (HeadIcon != null && picture != null) HeadIcon.Sprite = picture.Sprite;
    }

    public void ButtonModifyPicture(SceneObject go)
    {
        Capture();
        Runtime.Current!.Prefs.SetInt(GameConst.HomeModifyPicture, _headIconIndex);
        Warn(GameConst.HomeModifyPictureSuccess);
        _homePageControl?.InitHomePagePanel();
        _homePageControl?.CloseObject(go);
    }

    /// <summary>Acknowledged only: the message is neither sent nor stored.</summary>
    public void ButtonMessage(SceneObject go)
    {
        if ((InputFieldMessage?.Text ?? "").Length == 0) { Warn(GameConst.HomeMessage); return; }
        Warn(GameConst.HomeMessageSuccess);
        _homePageControl?.CloseObject(go);
    }

    public void ButtonChangePassword()
    {
        string pwd = InputFieldPassWord?.Text ?? "";
        if (pwd.Length == 0) { Warn(GameConst.LoginPassword); return; }
        _homePageControl?.PostChangePassword(new HttpsConfig.ChangePasswordBody { pwd = pwd });
    }

    public void ButtonSendCode()
    {
        if (_homePageControl == null) return;
        _homePageControl._butSendCode = ButSendCode;
        _homePageControl.PostSendSms(new HttpsConfig.SendSmsBody { phone = GameStatic.User_phone, smsType = CancelAccount, channel = HttpsConfig.Channel });
    }

    public void ButtonConfirmSignOut()
    {
        string code = InputFieldCode?.Text ?? "";
        if (code.Length == 0) { Warn(GameConst.LoginCode); return; }
        _homePageControl?.PostDeleteUser(new HttpsConfig.DeleteUserBody { code = code, smsId = GameStatic.SmsId });
    }

    public void ButtonLoginOut()
    {
        // Sent first, while the token is still sent; the local sign-out does not wait for the reply.
        _homePageControl?.PostLogout();
        Singleton<LoginRegistManager>.GetInstance().DeleteMyUserInfoGameStatic();
        UtilityTool.ScenesUtility.LoadScene("LoginRegist", false);
    }

    private void Warn(string tip)
    {
        if (_globalCanvas.IsLive()) _globalCanvas!.OpenWarning(tip);
    }
}
