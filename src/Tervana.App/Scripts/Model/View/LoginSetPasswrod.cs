/*
 * Opens the set-password panel and posts a new password backed by an SMS code. OpenSetPasswrod
 * shows the panel, ButtonSendCode requests the code, ButtonSetPasswrod posts the form with the SMS
 * id held in GameStatic, and ButtonBlack closes the panel. Both titles lead to the same requests:
 * the index passed on opening changes only the title.
 */
namespace Tervana.App.Scripts.Model.View;

/// <summary>
/// The set-password screen, titled "设置密码" or "忘记密码": phone, new password, then code. It asks for the
/// agreement only when it is opened; a password set successfully closes it without signing in.
/// </summary>
public sealed class LoginSetPasswrod : Behaviour
{
    public const string TitleSet = "设置密码";
    public const string TitleForgot = "忘记密码";

    /// <summary>The agreement toggle the user sees on the sign-in screens.</summary>
    public UiToggle? ToggleProtocolPolicy;
    public UiText? TextTitle;
    public UiInputField? InputFieldPhone;
    public UiInputField? InputFieldCode;
    public UiInputField? InputFieldPassWord;
    public UiButton? ButSendCode;

    private GlobalCanvas? _globalCanvas;
    private LoginRegistControl? _loginRegistControl;

    protected override void OnCreate()
    {
        _globalCanvas = MonoSingleton<GlobalCanvas>.Instance;
        _loginRegistControl = MonoSingleton<LoginRegistControl>.Instance;
    }

    /// <param name="index">0 "设置密码", 1 "忘记密码"; any other leaves the title empty.</param>
    public void OpenSetPasswrod(int index)
    {
        if (ToggleProtocolPolicy is not { IsOn: true })
        {
            // Looked up here instead of read from _globalCanvas, so this warning does not depend
            // on OnCreate having run.
            var overlay = MonoSingleton<GlobalCanvas>.Instance;
            if (overlay.IsLive()) overlay!.OpenWarning(GameConst.LoginAgreement);
            return;
        }
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.OpenObject(Owner);
        if (TextTitle != null) TextTitle.Text = index switch { 0 => TitleSet, 1 => TitleForgot, _ => "" };
    }

    public void ButtonSendCode()
    {
        string phone = InputFieldPhone?.Text ?? "";
        if (phone.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPhone); return; }
        if (_loginRegistControl == null) return;
        // Replaced on each request, because the controller has one such field for both code
        // screens; without this it could still refer to the button in LoginCodeRegist.
        _loginRegistControl._butSendCode = ButSendCode;
        _loginRegistControl.PostSendSms(new HttpsConfig.SendSmsBody { phone = phone, smsType = "ForgotPassword", channel = HttpsConfig.Channel });
    }

    public void ButtonSetPasswrod()
    {
        string phone = InputFieldPhone?.Text ?? "";
        string password = InputFieldPassWord?.Text ?? "";
        string code = InputFieldCode?.Text ?? "";
        // The checks stop at the first empty field, so one press opens at most one warning: with
        // password and code both empty, only the password is asked for.
        if (phone.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPhone); return; }
        if (password.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPassword); return; }
        if (code.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginCode); return; }
        _loginRegistControl?.PostSetPassword(new HttpsConfig.SetPasswordBody
        {
            phone = phone,
            pwd = password,
            code = code,
            smsId = GameStatic.SmsId,
            channel = HttpsConfig.Channel,
        });
    }

    public void ButtonBlack()
    {
        // Closes through the same stack that OpenSetPasswrod opens with; when no stack is live,
        // the press does nothing.
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(Owner);
    }
}
