/*
 * Adds the covering panels to the account scene's root, each one built and wired in full and then
 * switched off. The set-password and agreement builders put a view component on their page, point
 * the buttons at its methods and return it, so that Build can store it in Parts for links made
 * earlier. The instructions panel has no view of its own: it is stored on the controller, whose
 * method serves its button. BuildSetPasswordPanel copies p.Agreement into its view, so the
 * agreement row has to exist before it runs.
 */
namespace Tervana.App.Scenes;

/// <summary>The account scene's panels: set-password, agreement text and first-run instructions; all start hidden.</summary>
public static partial class LoginRegistScene
{
    public const string InstructionsTitle = "欢迎来到 Tervana";

    /// <summary>What the app is for and how a training session goes, for the parent reading it first.</summary>
    public const string InstructionsText =
        "Tervana 是为弱视（俗称“懒惰眼”）小朋友准备的视觉训练小乐园，适合 3 到 12 岁的孩子。\n" +
        "训练时，小游戏的后面会有慢慢移动的条纹图案。孩子专心玩游戏，眼睛就在一直看条纹，这就是训练。\n\n" +
        "一次训练是这样的：\n" +
        "1. 家长用手机号登录，选好孩子的弱视类型和年龄。\n" +
        "2. 如果医生建议戴眼罩，请先给孩子戴好。\n" +
        "3. 让孩子坐好，离屏幕约一臂远。\n" +
        "4. 选一种条纹和一个小游戏，开始玩吧！\n" +
        "5. 按医生建议的时长训练，眼睛累了就休息一下。\n\n" +
        "Tervana 不能代替医生的检查和治疗，请按医嘱使用。家长陪在身边，孩子会练得更开心。";

    private static void BuildFooter(SceneObject root, Parts p)
    {
        var link = UiKit.Link(root, "LinkInstructions", "使用说明", null, Theme.TextSoft, Theme.SmallSize);
        link.Owner.Place(new Vector2(0.5f, 0), new Vector2(300, 80), new Vector2(0, 40));
        // The lambda looks up the panel when the link is tapped, because BuildFooter runs before
        // BuildInstructionsPanel has stored it. Passing the panel itself here would capture null.
        link.OnClick.AddListener(() => p.Control.Instructions?.SetActive(true));
    }

    /// <summary>A full-screen page with a back button and a title, swallowing presses meant for what is under it.</summary>
    private static (SceneObject Page, UiButton Back, UiText Title) Page(SceneObject root, string name, string backName, string titleName)
    {
        // The title and back button come out empty and unwired: the caller gets them in the tuple,
        // gives the title to its view and adds the view's handler to the button once that view
        // exists.
        var page = UiKit.Node(root, name);
        page.Add(new UiPanel { Color = Color.Hex("#CDEBFF"), GradientBottom = Theme.Background, CornerRadius = 0, RaycastTarget = true });
        page.Add(new HeaderedPage());
        var back = UiKit.Button(page, backName, "", null, Theme.Card, radius: 999);
        back.Owner.Place(new Vector2(0, 1), new Vector2(120, 120), new Vector2(40, -60));
        UiKit.Image(back.Owner, "Icon", LoginArt.Back).Owner.Fill(24, 24, 24, 24);
        var title = UiKit.Label(page, titleName, "", Theme.HeadingSize, Theme.Text, bold: true);
        title.Owner.Place(new Vector2(0.5f, 1), new Vector2(700, 120), new Vector2(0, -60));
        return (page, back, title);
    }

    private static LoginSetPasswrod BuildSetPasswordPanel(Parts p)
    {
        var (page, back, title) = Page(p.Root, "PanelSetPassword", "ButtonSetPasswordBack", "TextSetPasswordTitle");
        UiKit.Label(page, "SetPasswordHint", "验证手机号后，设置一个新密码（6到32位）\n以后就可以用密码登录啦", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(940, 130), new Vector2(0, -220));
        var card = UiKit.Panel(page, "SetPasswordCard", Theme.Card, 56, shadow: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(960, 720), new Vector2(0, -400));

        // The three fields step down by 160 (-60, -220, -380) and are Theme.FieldHeight, 130,
        // high, which leaves gaps of 30. A taller field needs these offsets moved too.
        var phone = PhoneField(card, "InputSetPhone", -60);
        var password = PasswordField(card, "InputSetPassword", "ToggleSetPasswordEye", "请输入新密码", -220, p.Control);
        var (code, send) = CodeRow(card, "InputSetCode", "ButtonSetSendCode", -380);
        var confirm = UiKit.Button(card, "ButtonSetPasswordConfirm", "确定", null);
        confirm.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, Theme.ButtonHeight), new Vector2(0, -560));
        UiKit.Label(page, "SetPasswordTip", "设置成功后回到登录页，选「密码登录」就能用新密码登录。\n收不到验证码时，请检查手机号是否填写正确。", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(940, 150), new Vector2(0, -1160));
        UiKit.Image(page, "SetPasswordPicture", LoginArt.Header).Owner.Place(new Vector2(0.5f, 0), new Vector2(480, 315), new Vector2(0, 120));

        // The initializer fills the references before Add receives the component, so the view is
        // never attached with its fields still unset. Its handlers can only be added afterwards,
        // which is why the buttons above were created with null.
        var view = page.Add(new LoginSetPasswrod
        {
            ToggleProtocolPolicy = p.Agreement,
            TextTitle = title,
            InputFieldPhone = phone,
            InputFieldCode = code,
            InputFieldPassWord = password,
            ButSendCode = send,
        });
        back.OnClick.AddListener(view.ButtonBlack);
        send.OnClick.AddListener(view.ButtonSendCode);
        confirm.OnClick.AddListener(view.ButtonSetPasswrod);
        page.SetActive(false);
        return view;
    }

    private static AgreementPolicy BuildAgreementPanel(Parts p)
    {
        var (page, back, title) = Page(p.Root, "PanelAgreement", "ButtonAgreementBack", "TextAgreementTitle");
        var card = UiKit.Panel(page, "AgreementCard", Theme.Card, 48, shadow: true).Owner.Fill(40, 60, 40, 220);
        // The scroll starts with empty text because one panel serves all four agreements; the
        // index given to OpenAgreementPolicy tells the viewer which one was asked for.
        var (scroll, text) = UiKit.ScrollText(card, "AgreementScroll", "", Theme.SmallSize);
        scroll.Owner.Fill(40, 40, 40, 40);
        text.Owner.Name = "TextAgreement";
        // The viewer widens the content by 20 on the right when it opens; the text keeps clear of the edge.
        text.Owner.Fill(8, 20, 40, 20);
        // RectConent is the scroll's content rectangle, not the label's, since that is the one the
        // viewer widens on opening.
        var view = page.Add(new AgreementPolicy { TextTitle = title, TextConent = text, RectConent = scroll.Content!.Rect });
        back.OnClick.AddListener(view.ButtonBlack);
        page.SetActive(false);
        return view;
    }

    private static void BuildInstructionsPanel(Parts p)
    {
        var panel = UiKit.Dimmer(p.Root, "PanelInstructions");
        var card = UiKit.Panel(panel, "InstructionsCard", Theme.Card, 56, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(960, 1360), new Vector2(0, -20));
        // The last argument puts the pivot at the badge's centre, and with a zero offset that
        // centre lies on the card's top edge. Half of the 170, so 85, stands out above the card.
        var badge = UiKit.Panel(card, "Badge", Theme.Sun, 999).Owner.Place(new Vector2(0.5f, 1f), new Vector2(170, 170), Vector2.Zero, new Vector2(0.5f, 0.5f));
        UiKit.Image(badge, "Face", AppArt.SmileBadge).Owner.Fill(10, 10, 10, 10);
        UiKit.Label(card, "InstructionsTitle", InstructionsTitle, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, -110));
        var (scroll, text) = UiKit.ScrollText(card, "InstructionsScroll", InstructionsText, 38);
        scroll.Owner.Fill(50, 220, 50, 230);
        text.Owner.Name = "InstructionsText";
        // The handler can be passed at creation here, unlike on the other panels, because the
        // controller is made before any panel is built.
        var ok = UiKit.Button(card, "ButtonInstructionsOk", "我知道了", p.Control.ButtonYesInstructions);
        ok.Owner.Place(new Vector2(0.5f, 0), new Vector2(600, Theme.ButtonHeight), new Vector2(0, 60));
        // This assignment is what makes the footer link work; without it the null check in that
        // link's handler would make a tap do nothing.
        p.Control.Instructions = panel;
        panel.SetActive(false);
    }
}
