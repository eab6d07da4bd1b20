/*
 * Builds the canvas that lies over the scenes and holds the app-wide messages: a short tip, a quit
 * question, a request to sign in again, a notice and a code banner. Build creates the hidden
 * panels first, passes them to a single GlobalCanvas component and then connects their buttons to
 * its methods. That component opens and closes them afterwards, so the code here runs once and
 * keeps no state. The web request and sync components sit on the same root object and share its
 * lifetime.
 */
namespace Tervana.App.Scenes;

/// <summary>The persistent overlay's object tree: warning tip, quit panel, log-out panel and the log console.</summary>
public static class OverlayScene
{
    public const int SortOrder = 1000;

    public static GlobalCanvas Build()
    {
        var canvas = UiKit.Canvas("GlobalCanvas", SortOrder);
        var root = canvas.Owner;

        var quit = Dialog(root, "QuitApp", "要休息一下吗？", GlobalCanvas.QuitTextTrained);
        var login = Dialog(root, "LoginOut", "请重新登录", "登录状态已失效，\n为了账号安全，请重新登录。");

        var tip = UiKit.Node(root, "WarningTip").Place(new Vector2(0.5f, 0.5f), new Vector2(860, 220), new Vector2(0, -120));
        // Ignoring raycasts lets taps reach whatever lies beneath, so a passing tip does not block
        // the page.
        tip.Add(new UiPanel { Color = new Color(50, 44, 62, 235), CornerRadius = 60, Shadow = Theme.Shadow, RaycastTarget = false });
        var tipText = UiKit.Label(tip, "TextWarning", "", Theme.BodySize, Color.White);
        tipText.Owner.Fill(50, 20, 50, 20);
        tipText.MinFontSize = Theme.MinTextSize;
        tip.SetActive(false);

        // This node stays active, unlike the panels around it, and AppBoot.Debug decides whether
        // it shows records.
        var consoleObj = UiKit.Node(root, "ConsoleToScreen");
        consoleObj.Add(new ConsoleToScreen { ShowRecords = AppBoot.Debug });
        CodeBanner(root);

        var notice = NoticeDialog(root);

        // Created after the panels because it takes references to them, and before the listeners
        // below because they are its methods.
        var overlay = root.Add(new GlobalCanvas
        {
            QuitApp = quit.Panel,
            TextQuit = quit.Body,
            LoginOut = login.Panel,
            WarningTip = tip,
            TextWarning = tipText,
            Notice = notice.Panel,
            TextNoticeTitle = notice.Title,
            TextNotice = notice.Body,
        });
        notice.Close.OnClick.AddListener(overlay.CloseNotice);
        root.Add(new HTTPWebRequest());
        root.Add(new RecordSync());
        root.Add(new AcuitySync());
        // Primary is the stay button in the quit dialog, so it merely closes the panel. Quitting
        // is on Secondary.
        quit.Primary.OnClick.AddListener(overlay.CloseQuitAppPanel);
        // Secondary can be asserted non-null because Dialog creates it for the name "QuitApp".
        quit.Secondary!.OnClick.AddListener(overlay.ButtonQuitApp);
        login.Primary.OnClick.AddListener(overlay.ButtonLoginOut);
        return overlay;
    }

    /// <summary>The local code, large, at the top: over the pictures there, clear of every field, toggle and button.</summary>
    private static void CodeBanner(SceneObject root)
    {
        // The behaviour sits on the full-size holder and receives the card as a separate object,
        // so the card can be hidden without deactivating the behaviour that controls it.
        var holder = UiKit.Node(root, "LocalCodeBanner").Fill();
        var card = UiKit.Panel(holder, "LocalCodeCard", new Color(50, 44, 62, 235), 44, shadow: true);
        card.RaycastTarget = false;
        card.Owner.Place(new Vector2(0.5f, 1), new Vector2(1000, 180), new Vector2(0, -30), new Vector2(0.5f, 1));
        var text = UiKit.Label(card.Owner, "LocalCodeText", "", Theme.BodySize, Color.White, bold: true);
        text.RaycastTarget = false;
        text.MinFontSize = Theme.MinTextSize;
        text.Owner.Fill(40, 20, 40, 20);
        holder.Add(new LocalCodeBanner { Card = card.Owner, Text = text });
    }

    /// <summary>
    /// Hands Build the pieces it needs later: title and body start empty and are given to
    /// GlobalCanvas, which supplies the message, and Close still needs its handler.
    /// </summary>
    private sealed record NoticeParts(SceneObject Panel, UiText Title, UiText Body, UiButton Close);

    /// <summary>
    /// A message that stays until it is read (what went wrong at start-up and what was done about it),
    /// taller than the other dialogs so a few lines fit at a size a parent reads at arm's length.
    /// </summary>
    private static NoticeParts NoticeDialog(SceneObject root)
    {
        var panel = UiKit.Dimmer(root, "Notice");
        var card = UiKit.Panel(panel, "Card", Theme.Card, 56, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900));
        var badge = UiKit.Panel(card, "Badge", Theme.Sun, 999).Owner.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        UiKit.Image(badge, "Face", AppArt.SmileBadge).Owner.Fill(10, 10, 10, 10);
        var title = UiKit.Label(card, "Title", "", Theme.HeadingSize, Theme.Text, bold: true);
        title.Owner.Place(new Vector2(0.5f, 1f), new Vector2(800, 90), new Vector2(0, -130));
        var body = UiKit.Label(card, "Body", "", Theme.BodySize - 4, Theme.TextSoft, TextAnchor.UpperLeft);
        body.Owner.Place(new Vector2(0.5f, 1f), new Vector2(780, 480), new Vector2(0, -220), new Vector2(0.5f, 1f));
        body.MinFontSize = Theme.MinTextSize;
        // No handler is passed because GlobalCanvas does not exist yet at this point. Build adds
        // CloseNotice once it does.
        var close = UiKit.Button(card, "ButtonNoticeClose", "知道了", null, Theme.Primary);
        close.Owner.Place(new Vector2(0.5f, 0f), new Vector2(600, Theme.ButtonHeight), new Vector2(0, 70), new Vector2(0.5f, 0f));
        panel.SetActive(false);
        return new NoticeParts(panel, title, body, close);
    }

    /// <summary>
    /// Secondary is null for every dialog but the quit one.
    /// </summary>
    private sealed record DialogParts(SceneObject Panel, UiText Body, UiButton Primary, UiButton? Secondary);

    /// <summary>A dimmed full-screen dialog with a friendly card and big buttons; hidden until opened.</summary>
    private static DialogParts Dialog(SceneObject root, string name, string title, string body)
    {
        var panel = UiKit.Dimmer(root, name);
        var card = UiKit.Panel(panel, "Card", Theme.Card, 56, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(880, 640));
        // Centred on the card's top edge, so half of the 150-unit badge, 75 units, rises above the
        // card.
        var badge = UiKit.Panel(card, "Badge", Theme.Sun, 999).Owner.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        UiKit.Image(badge, "Face", AppArt.SmileBadge).Owner.Fill(10, 10, 10, 10);
        UiKit.Label(card, "Title", title, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1f), new Vector2(760, 90), new Vector2(0, -130));
        var text = UiKit.Label(card, "Body", body, Theme.BodySize, Theme.TextSoft);
        text.Owner.Place(new Vector2(0.5f, 1f), new Vector2(760, 200), new Vector2(0, -200));
        UiButton primary;
        UiButton? secondary = null;
        // The name picks the button set as well as naming the node. Changing "QuitApp" in Build
        // alone would yield a single sign-in button and leave Secondary null, which Build
        // dereferences.
        if (name == "QuitApp")
        {
            primary = UiKit.Button(card, "ButtonStay", "继续训练", null, Theme.Secondary);
            // Two buttons 360 wide centred at -200 and 200 leave a gap of 40 and stay within the
            // 880-wide card.
            primary.Owner.Place(new Vector2(0.5f, 0f), new Vector2(360, Theme.ButtonHeight), new Vector2(-200, 70), new Vector2(0.5f, 0f));
            secondary = UiKit.Button(card, "ButtonQuit", "退出", null, Theme.Primary);
            secondary.Owner.Place(new Vector2(0.5f, 0f), new Vector2(360, Theme.ButtonHeight), new Vector2(200, 70), new Vector2(0.5f, 0f));
        }
        else
        {
            primary = UiKit.Button(card, "ButtonLoginOut", "重新登录", null, Theme.Primary);
            primary.Owner.Place(new Vector2(0.5f, 0f), new Vector2(600, Theme.ButtonHeight), new Vector2(0, 70), new Vector2(0.5f, 0f));
        }
        panel.SetActive(false);
        return new DialogParts(panel, text, primary, secondary);
    }
}
