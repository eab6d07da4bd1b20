using Tervana.Engine.Storage;

namespace Tervana.App.Scripts.Model.Control;

/// <summary>
/// The account scene's controller: sends the code, sign-in and set-password requests and reacts to their
/// replies; shows the first-run instructions; offers the send-code countdown and the password eye toggle.
/// Screens validate before they call; the request runner shows every failure.
/// </summary>
public sealed class LoginRegistControl : MonoSingleton<LoginRegistControl>
{
    public const string SendSmsLabel = "发送验证码\n";
    public const string RegisteredLabel = "注册登录\n";
    public const string LoginLabel = "账号登录\n";
    public const string SetPasswordLabel = "密码设置\n";

    /// <summary>Shown when a sign-in succeeds without a token: nobody is signed in.</summary>
    public const string NoTokenWarning = "登录没有完成：服务器没有返回登录凭证，请稍后再试";

    /// <summary>The send-code button of the screen that sent the last code request.</summary>
    public UiButton? _butSendCode;
    /// <summary>The first-run instructions panel.</summary>
    public SceneObject? Instructions;
    /// <summary>The set-password screen.</summary>
    public LoginSetPasswrod? LoginSetPasswrod;

    /// <summary>The first-run instructions are still to be read.</summary>
    private bool _instructionsDue;

    protected override void OnCreate()
    {
        base.OnCreate();
        _instructionsDue = !Prefs.HasKey(GameConst.LoginInstructions);
        ShowInstructionsUnlessNoticeIsUp();
    }

    protected override void OnFrame() => ShowInstructionsUnlessNoticeIsUp();

    /// <summary>
    /// A start-up notice (damaged data, a temporary folder) comes first: the welcome waits behind it instead of
    /// showing as a second dialog under it, and opens once the notice is closed.
    /// </summary>
    private void ShowInstructionsUnlessNoticeIsUp()
    {
        if (!_instructionsDue || Instructions == null) return;
        var overlay = GlobalCanvas.Instance;
        bool noticeUp = overlay.IsLive() && overlay!.Notice?.ActiveInHierarchy == true;
        if (Instructions.ActiveSelf == noticeUp) Instructions.SetActive(!noticeUp);
    }

    public void ButtonYesInstructions()
    {
        _instructionsDue = false;
        Instructions?.SetActive(false);
        Prefs.SetInt(GameConst.LoginInstructions, 1);
    }

    /// <summary>The eye toggle: masked entry becomes plain entry and back; any other kind becomes masked.</summary>
    public void SetInputFieldPassword(UiInputField input)
    {
        // Changing the kind redraws the shown text at once.
        input.ContentType = input.ContentType == InputContentType.Password ? InputContentType.EmailAddress : InputContentType.Password;
    }

    public void SetSendCodeBut(UiButton but) => _butSendCode = but;

    /// <summary>Starts the countdown on this controller, so it ends when the account scene is left.</summary>
    public void CodeCountdown(UiButton but) =>
        StartRoutine(UtilityTool.UIUtility.CodeCountdown(but, but.Owner.GetInChildren<UiText>(true)));

    // ------------------------------------------------------------ requests

    public void PostSendSms(HttpsConfig.SendSmsBody body) => Post(SendSmsLabel, HttpsConfig.SendSms, body, SendSmsSuccess, SendSmsFail);
    public void PostRegistered(HttpsConfig.RegisteredBody body)
    {
        _signingInPhone = body.phone;
        Post(RegisteredLabel, HttpsConfig.Registered, body, RegisteredSuccess, RegisteredFail);
    }

    public void PostLogin(HttpsConfig.LoginBody body)
    {
        _signingInPhone = body.phone;
        Post(LoginLabel, HttpsConfig.Login, body, LoginSuccess, LoginFail);
    }

    /// <summary>The phone of the sign-in in flight: the account whose per-account values the session reads.</summary>
    private string? _signingInPhone;
    public void PostSetPassword(HttpsConfig.SetPasswordBody body) => Post(SetPasswordLabel, HttpsConfig.SetPassword, body, SetPasswordSuccess, SetPasswordFail);

    private static void Post(string label, string path, object body, Action<string> success, Action<HttpFromConfig> fail)
    {
        var config = new HttpFromConfig
        {
            Name = label,
            Url = HttpsConfig.FormUrl + path,
            PostData = Tervana.Engine.Json.JsonRecord.ToJson(body),
        };
        config.Fail += fail;
        config.JsonSuccess += success;
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (runner.IsLive()) runner!.JsonPost(config);
    }

    // ------------------------------------------------------------ replies

    public void SendSmsSuccess(string obj)
    {
        Singleton<LoginRegistManager>.GetInstance().SendSmsInit(obj);
        if (_butSendCode.IsLive()) CodeCountdown(_butSendCode!);
    }

    public void RegisteredSuccess(string obj) => SignedIn(obj, spentCode: true);
    public void LoginSuccess(string obj) => SignedIn(obj, spentCode: false);

    private void SignedIn(string reply, bool spentCode)
    {
        if (!Singleton<LoginRegistManager>.GetInstance().RegisteredInit(reply))
        {
            GameLog.Warning("A sign-in reply came without a token; staying signed out.");
            var overlay = MonoSingleton<GlobalCanvas>.Instance;
            if (overlay.IsLive()) overlay!.OpenWarning(NoTokenWarning);
            return;
        }
        if (spentCode) LocalCodeBanner.CodeUsed();
        AccountValues.StartSession(_signingInPhone);
        UtilityTool.ScenesUtility.LoadScene("HomePage", false);
    }

    /// <summary>The password is set: back to the sign-in screens, where the user logs in with it.</summary>
    public void SetPasswordSuccess(string obj)
    {
        LocalCodeBanner.CodeUsed();
        if (LoginSetPasswrod.IsLive()) LoginSetPasswrod!.ButtonBlack();
    }

    public void SendSmsFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");
    public void RegisteredFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");
    public void LoginFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");
    public void SetPasswordFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");
}
