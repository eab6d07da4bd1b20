/*
 * Checks the password sign-in form and passes it to the login controller. OnCreate looks up the
 * warning overlay and the controller once; ButtonLode then stops at the first failed check with a
 * warning, or posts phone, password and channel.
 */
namespace Tervana.App.Scripts.Model.View;

/// <summary>The password sign-in screen: agreement, phone and password, checked in that order.</summary>
public sealed class LoginAccountRegist : Behaviour
{
    public UiToggle? ToggleProtocolPolicy;
    public UiInputField? InputFieldPhone;
    public UiInputField? InputFieldPassWord;

    private GlobalCanvas? _globalCanvas;
    private LoginRegistControl? _loginRegistControl;

    protected override void OnCreate()
    {
        _globalCanvas = MonoSingleton<GlobalCanvas>.Instance;
        _loginRegistControl = MonoSingleton<LoginRegistControl>.Instance;
    }

    public void ButtonLode()
    {
        // A missing toggle counts as not agreed, so nothing is posted unless a toggle is there and
        // on.
        if (ToggleProtocolPolicy is not { IsOn: true }) { _globalCanvas?.OpenWarning(GameConst.LoginAgreement); return; }
        string phone = InputFieldPhone?.Text ?? "";
        string password = InputFieldPassWord?.Text ?? "";
        if (phone.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPhone); return; }
        if (password.Length == 0) { _globalCanvas?.OpenWarning(GameConst.LoginPassword); return; }
        _loginRegistControl?.PostLogin(new HttpsConfig.LoginBody { phone = phone, pwd = password, channel = HttpsConfig.Channel });
    }
}
