/*
 * Signs in by SMS code in two steps that share the phone field and one controller. ButtonSendCode
 * requests a code for the phone, and ButtonLode posts the phone and the typed code with the SMS id
 * held in GameStatic. Both make the agreement and phone checks themselves, since either button can
 * be pressed first.
 */
namespace Tervana.App.Scripts.Model.View;

/// <summary>
/// The SMS-code sign-in screen, which also registers a new phone: agreement, phone, then code. The code
/// button's countdown starts only once the backend has sent the code.
/// </summary>
public sealed class LoginCodeRegist : Behaviour
{
    public UiToggle? ToggleProtocolPolicy;
    public UiInputField? InputFieldPhone;
    public UiInputField? InputFieldCode;
    public UiButton? ButSendCode;

    private GlobalCanvas? _globalCanvas;
    private LoginRegistControl? _loginRegistControl;

    protected override void OnCreate()
    {
        _globalCanvas = MonoSingleton<GlobalCanvas>.Instance;
        _loginRegistControl = MonoSingleton<LoginRegistControl>.Instance;
    }

    public void ButtonSendCode()
    {
        if (ToggleProtocolPolicy is not { IsOn: true }) { _globalCanvas?.OpenWarning(GameConst.LoginAgreement); return; }
        string phone = InputFieldPhone?.Text ?? "";
        if (phone.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPhone); return; }
        if (_loginRegistControl == null) return;
        // Set before the request, so the controller already holds this screen's button while it
        // posts. LoginSetPasswrod writes the same field, so the screen that last asked for a code
        // owns it.
        _loginRegistControl._butSendCode = ButSendCode;
        _loginRegistControl.PostSendSms(new HttpsConfig.SendSmsBody { phone = phone, smsType = "Registered", channel = HttpsConfig.Channel });
    }

    public void ButtonLode()
    {
        if (ToggleProtocolPolicy is not { IsOn: true }) { _globalCanvas?.OpenWarning(GameConst.LoginAgreement); return; }
        string phone = InputFieldPhone?.Text ?? "";
        string code = InputFieldCode?.Text ?? "";
        if (phone.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPhone); return; }
        if (code.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginCode); return; }
        // The SMS id is read at this press, not kept from ButtonSendCode, so the value current now
        // goes out with the code.
        _loginRegistControl?.PostRegistered(new HttpsConfig.RegisteredBody
        {
            phone = phone,
            code = code,
            smsId = GameStatic.SmsId,
            channel = HttpsConfig.Channel,
        });
    }
}
