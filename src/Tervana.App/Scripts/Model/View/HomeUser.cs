using System.Globalization;

namespace Tervana.App.Scripts.Model.View;

/// <summary>
/// The user centre: nickname, avatar, report message, password change, account deletion and log-out.
/// Each button checks its input, reports through the warning tip and hands requests to the controller.
/// </summary>
public sealed class HomeUser : Behaviour
{
    public const string CancelAccount = "CancelAccount";
    public const string MessageHint = "看到不好的内容？写下来告诉我们";
    /// <summary>Shown on the report panel once the backend has kept a report, until a new one is typed.</summary>
    public const string MessageReceived = "已收到你的留言，我们会尽快处理";

    public List<Sprite> HeadList = new();
    public UiText? TextName;
    public UiText? TextSoftwareVersion;
    /// <summary>The current amblyopia type and age on the row that changes them.</summary>
    public UiText? TextTags;
    public UiInputField? InputNickFieldName;
    public UiInputField? InputFieldMessage;
    public UiText? TextMessageHint;
    public UiInputField? InputFieldPassWord;
    public UiInputField? InputFieldCode;
    public UiImage? HeadIcon;
    public UiImage? ButtonHead;
    public UiButton? ButSendCode;
    /// <summary>The avatar toggles, named by their index, so opening the picker marks the avatar in use.</summary>
    public List<UiToggle> HeadToggles = new();

    private GlobalCanvas? _globalCanvas;
    private HomePageControl? _homePageControl;
    private int _headIconIndex;

    protected override void OnCreate() => Capture();

    private void Capture()
    {
        _globalCanvas = MonoSingleton<GlobalCanvas>.Instance;
        _homePageControl = MonoSingleton<HomePageControl>.Instance;
    }

    public void InitHomeUserPanel()
    {
        if (TextName != null) TextName.Text = GameStatic.User_nickName ?? "";
        // With the version, where the family's record goes: this computer alone, or the named service.
        if (TextSoftwareVersion != null) TextSoftwareVersion.Text = "V" + (Runtime.Current?.App.Version ?? "") + " · " + GameConst.ServiceName;
        if (TextTags != null) TextTags.Text = TagsSummary(GameStatic.User_tag);
        var head = HeadSprite;
        if (HeadIcon != null) HeadIcon.Sprite = head;
        if (ButtonHead != null) ButtonHead.Sprite = head;
    }

    /// <summary>
    /// The chosen avatar: the index stored for the account, or the one picked in the avatar panel while none is stored.
    /// An index the list does not have (a value stored by another build) shows the first avatar.
    /// </summary>
    public Sprite? HeadSprite
    {
        get
        {
            if (HeadList.Count == 0) return null;
            int index = AccountPrefs.HasKey(GameConst.HomeModifyPicture) ? AccountPrefs.GetInt(GameConst.HomeModifyPicture) : _headIconIndex;
            return index >= 0 && index < HeadList.Count ? HeadList[index] : HeadList[0];
        }
    }

    public const string NickNameBlank = "昵称不能只有空格，请输入文字";
    public const string NickNameEmoji = "昵称暂不支持表情符号，请换成文字";

    /// <summary>
    /// Emoji and other pictographs, which the app's font has no glyphs for: characters outside the basic plane,
    /// and the joiners and presentation selectors that build emoji sequences.
    /// </summary>
    public static bool HasEmoji(string text) =>
        text.Any(c => char.IsSurrogate(c) || c is '\u200D' or '\uFE0F' or '\uFE0E' or '\u20E3');

    public void ChangeNickname(SceneObject go)
    {
        string raw = InputNickFieldName?.Text ?? "";
        if (raw.Length == 0) { Warn(GameConst.HomeNickNmae); return; }
        // Spaces around a name are typing slips; a name of spaces only would show as nothing.
        string text = raw.Trim();
        if (text.Length == 0) { Warn(NickNameBlank); return; }
        if (HasEmoji(text)) { Warn(NickNameEmoji); return; }
        GameStatic.User_nickName = text;
        AccountPrefs.SetString(GameConst.HomePageNickname, text);
        _homePageControl?.InitHomePagePanel();
        Warn(GameConst.HomeNickNameSuccess);
        _homePageControl?.CloseObject(go);
    }

    /// <summary>The tags as a parent reads them: "type · age", with what is not chosen yet left out.</summary>
    public static string TagsSummary(string? tags)
    {
        var (type, age) = HomeTypeSelect.SplitTags(tags);
        var parts = new[] { type, age }.Where(p => p.Length > 0 && p != HomeTypeSelect.NoType && p != HomeTypeSelect.Ages[0]).ToArray();
        return parts.Length == 0 ? "未填写" : string.Join(" · ", parts);
    }

    /// <summary>Opens the avatar picker with the avatar in use marked and previewed.</summary>
    public void OpenHeadPanel(SceneObject go)
    {
        var current = HeadSprite;
        _headIconIndex = current == null ? 0 : Math.Max(0, HeadList.IndexOf(current));
        string name = _headIconIndex.ToString(CultureInfo.InvariantCulture);
        foreach (var t in HeadToggles) t.SetIsOnWithoutNotify(t.Owner.Name == name);
        if (HeadIcon != null) HeadIcon.Sprite = current;
        _homePageControl?.OpenObject(go);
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
        AccountPrefs.SetInt(GameConst.HomeModifyPicture, _headIconIndex);
        Warn(GameConst.HomeModifyPictureSuccess);
        _homePageControl?.InitHomePagePanel();
        _homePageControl?.CloseObject(go);
    }

    /// <summary>
    /// Sends the message; it is acknowledged and the panel closes only once the backend has kept it. A
    /// failure leaves the panel open with the text, so nothing typed is lost.
    /// </summary>
    public void ButtonMessage(SceneObject go)
    {
        string message = InputFieldMessage?.Text ?? "";
        if (message.Length == 0) { Warn(GameConst.HomeMessage); return; }
        _homePageControl?.PostReport(new HttpsConfig.ReportBody { message = message }, () =>
        {
            Warn(GameConst.HomeMessageSuccess);
            // Sent: an emptied field cannot send the same report twice.
            if (InputFieldMessage != null) InputFieldMessage.Text = "";
            if (TextMessageHint != null) TextMessageHint.Text = MessageReceived;
            _homePageControl?.CloseObject(go);
        });
    }

    public void MessageEdited(string text)
    {
        if (text.Length > 0 && TextMessageHint != null) TextMessageHint.Text = MessageHint;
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
