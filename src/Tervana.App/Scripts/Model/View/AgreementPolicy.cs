namespace Tervana.App.Scripts.Model.View;

/// <summary>Shows one of the four agreement texts, fetched fresh from the backend's host at every opening.</summary>
public sealed class AgreementPolicy : Behaviour
{
    public UiText? TextTitle;
    public UiText? TextConent;
    /// <summary>The scrolled content that holds the text.</summary>
    public UiRect? RectConent;

    private static readonly (string Title, string Path)[] Texts =
    {
        ("用户协议", HttpsConfig.AgreementText),
        ("服务协议", HttpsConfig.MemberText),
        ("隐私政策", HttpsConfig.PrivacyText),
        ("注销协议", HttpsConfig.WriteOffText),
    };

    /// <param name="index">0 user agreement, 1 service agreement, 2 privacy policy, 3 cancellation; any other: no title, the user agreement.</param>
    public void OpenAgreementPolicy(int index)
    {
        if (TextConent != null) TextConent.Text = "";
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.OpenObject(Owner);
        if (RectConent != null) RectConent.OffsetMax = new Vector2(20, 0);
        bool known = index >= 0 && index < Texts.Length;
        if (TextTitle != null) TextTitle.Text = known ? Texts[index].Title : "";
        PostRegistered(HttpsConfig.FormUrl + (known ? Texts[index].Path : HttpsConfig.AgreementText));
    }

    public void ButtonBlack()
    {
        var stack = MonoSingleton<ObjectSetActive>.Instance;
        if (stack.IsLive()) stack!.CloseObject(Owner);
    }

    private void PostRegistered(string url)
    {
        var config = new HttpFromConfig { Url = url };
        config.Fail += RegisteredFail;
        config.TextSuccess += RegisteredSuccess;
        var runner = MonoSingleton<HTTPWebRequest>.Instance;
        if (runner.IsLive()) runner!.TextGet(config);
    }

    private void RegisteredSuccess(string obj)
    {
        if (TextConent != null) TextConent.Text = obj;
    }

    private static void RegisteredFail(HttpFromConfig config) => GameLog.Info(config.Log ?? "");
}
