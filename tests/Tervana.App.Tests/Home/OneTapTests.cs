using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Net;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Home;

/// <summary>A button that sends a request ignores taps while its request is on the way.</summary>
public sealed class OneTapTests
{
    private const string Ok = """{"code":200,"message":"成功","data":{}}""";

    [Theory]
    [InlineData("RowDoctors", true, null, "ButtonShareCode", HttpsConfig.CreateShareCode)]
    [InlineData("RowMessage", false, "InputFieldMessage", "ButtonConfirmMessage", HttpsConfig.Report)]
    [InlineData("RowPassword", true, "InputFieldPassWord", "ButtonConfirmPassword", HttpsConfig.ChangePassword)]
    public void A_double_tap_sends_one_request_and_a_tap_after_its_reply_sends_again(string row, bool gated, string? field, string button, string path)
    {
        using var server = new ScriptedServer();
        server.Answer(HttpsConfig.Home, 200, """{"code":200,"message":"成功","data":{"phone":"13900000077","tags":"我不知道,","channel":"Tervana"}}""");
        server.Answer(HttpsConfig.Doctors, 200, """{"code":200,"message":"成功","data":{"doctors":[]}}""");
        server.Answer(HttpsConfig.CreateShareCode, 200, """{"code":200,"message":"成功","data":{"code":"ABCD2345","expiresAt":"1893456000000"}}""");
        server.Answer(HttpsConfig.Report, 200, Ok);
        server.Answer(HttpsConfig.ChangePassword, 200, Ok);
        using var app = new AppHarness(startScene: "LoginRegist", backendUrl: server.BaseUrl, prefs: p => p.SetString(GameConst.LoginRegistMyUser, "tok"));
        Singleton<LoginRegistManager>.GetInstance();
        SceneManager.LoadScene("HomePage");
        app.RunUntilOrFail(() => GameStatic.User_phone == "13900000077", "the home reply");
        app.Tap("ToggleUser");
        app.Tap(row);
        if (gated) app.PassParentGate();
        if (field != null) app.Type(field, "newpass123");

        var click = app.Find(button).Get<UiButton>()!.OnClick;
        int Sent() => server.Seen.Count(r => r.Path == path);
        // Two taps before any reply can be read: both reach the handler within one frame.
        click.Invoke();
        click.Invoke();
        app.RunUntilOrFail(() => Sent() >= 1, "the request");
        app.Run(0.5f);
        Assert.Equal(1, Sent());
        // The reply comes over a real socket, maybe later than half a second of game time on a busy machine.
        var runner = app.Runtime.FindFirst<HTTPWebRequest>()!;
        app.RunUntilOrFail(() => runner.Running == 0, "the first reply");
        app.Run(0.1f);

        // The share code panel stays open: once the first code is in, its button works again. (The report and
        // password dialogs close, or the app signs out, on their reply.)
        if (path == HttpsConfig.CreateShareCode)
        {
            click.Invoke();
            app.RunUntilOrFail(() => Sent() == 2, "a second request after the first reply");
        }
    }
}
