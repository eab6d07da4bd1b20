/*
 * Build assembles the sign-in scene from the back to the front, since later siblings are drawn on
 * top: background, header, agreement row, sign-in card, footer and then the covering panels. One
 * Parts object travels through the builders and collects what they share. The agreement toggle is
 * copied into each screen's view, so its row must be built before the card. The set-password and
 * agreement views are created last, and the links on the card and row reach them through Parts
 * only when tapped. The field helpers at the end give the sign-in screens and the set-password
 * panel the same inputs.
 */
namespace Tervana.App.Scenes;

/// <summary>
/// The account scene: a parent signs in with the phone, by SMS code (which also registers) or by password,
/// after accepting the agreements. Set-password, agreement texts and the first-run instructions are panels
/// over the sign-in card. The controller and the panel stack are made first, since the screens capture them
/// when they are created.
/// </summary>
public static partial class LoginRegistScene
{
    public const string Name = "LoginRegist";

    /// <summary>
    /// Root and Control are required because the builders use them at once. The null! members are
    /// filled in by Build as it goes, so a builder may read one directly only if it runs after that
    /// member is set; otherwise it must read it inside a handler.
    /// </summary>
    private sealed class Parts
    {
        public required SceneObject Root;
        public required LoginRegistControl Control;
        public UiToggle Agreement = null!;
        public LoginSetPasswrod SetPassword = null!;
        public AgreementPolicy AgreementViewer = null!;
    }

    [SceneBuilder(Name)]
    public static void Build(SceneBuildContext ctx)
    {
        // Signing out ends any visit, so the next account's record never continues it.
        TrainingRecord.EndVisit();
        var canvas = UiKit.Canvas("LoginRegistCanvas");
        var root = canvas.Owner;
        var p = new Parts { Root = root, Control = root.Add(new LoginRegistControl()) };
        root.Add(new ObjectSetActive());

        var bg = UiKit.Node(root, "Background");
        // The background does not take presses, whereas the covering pages built by Page do, as
        // they must block the card under them.
        bg.Add(new UiPanel { Color = Color.Hex("#CDEBFF"), GradientBottom = Theme.Background, CornerRadius = 0, RaycastTarget = false });
        UiKit.Image(root, "CloudLeft", AppArt.Cloud).Owner.Place(new Vector2(0, 1), new Vector2(300, 167), new Vector2(40, -110));
        UiKit.Image(root, "CloudRight", AppArt.Cloud).Owner.Place(new Vector2(1, 1), new Vector2(240, 133), new Vector2(-30, -300));

        BuildHeader(root);
        var card = UiKit.Panel(root, "LoginCard", Theme.Card, 56, shadow: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(960, 860), new Vector2(0, -700));
        // Must come before BuildSignInCard and BuildSetPasswordPanel. Their views copy the
        // toggle's reference when they are created, so with the row built later they would keep
        // null.
        p.Agreement = BuildAgreementRow(root, p);
        BuildSignInCard(card, p);
        BuildFooter(root, p);
        // Panels over the card, later siblings drawn on top; the links above reach them through p when tapped.
        p.SetPassword = BuildSetPasswordPanel(p);
        p.AgreementViewer = BuildAgreementPanel(p);
        BuildInstructionsPanel(p);
        // The controller gets the set-password view only now, because the view did not exist when
        // the controller was created.
        p.Control.LoginSetPasswrod = p.SetPassword;
    }

    /// <summary>
    /// The offsets from the top follow from the sizes: the picture ends at 40 + 368 = 408 and the
    /// name starts at 410; the name ends at 540 and the tagline starts at 550. The tagline ends at
    /// 630, above the card at 700, so a change of height here moves everything below it.
    /// </summary>
    private static void BuildHeader(SceneObject root)
    {
        UiKit.Image(root, "HeaderPicture", LoginArt.Header).Owner.Place(new Vector2(0.5f, 1), new Vector2(560, 368), new Vector2(0, -40));
        UiKit.Label(root, "AppName", "Tervana", 100, Theme.PrimaryDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(900, 130), new Vector2(0, -410));
        UiKit.Label(root, "Tagline", "家长登录 · 陪孩子快乐练眼睛", Theme.BodySize, Theme.Text).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(960, 80), new Vector2(0, -550));
    }

    /// <summary>The two sign-in screens on one card, with a tab switch between them; the code screen comes first.</summary>
    private static void BuildSignInCard(SceneObject card, Parts p)
    {
        // The chips fill the bar exactly: 10 + 420 + 420 + 10 = 860. Changing one width means
        // changing the others.
        var tabs = UiKit.Panel(card, "Tabs", Theme.Field, 999).Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 124), new Vector2(0, -48));
        var group = tabs.Add(new UiToggleGroup());
        var tabCode = UiKit.Chip(tabs, "TabCode", "验证码登录", group);
        tabCode.Owner.Place(new Vector2(0, 0.5f), new Vector2(420, 104), new Vector2(10, 0));
        var tabPassword = UiKit.Chip(tabs, "TabPassword", "密码登录", group);
        tabPassword.Owner.Place(new Vector2(1, 0.5f), new Vector2(420, 104), new Vector2(-10, 0));

        var code = BuildCodeScreen(card, p);
        var password = BuildPasswordScreen(card, p);
        // The first state is set by hand, before the listeners exist: the code tab is marked and
        // the password screen hidden, so the tab and the visible screen agree from the start.
        tabCode.SetIsOnWithoutNotify(true);
        password.SetActive(false);
        // Only the tab being switched on acts, and it sets both screens. The off event of the tab
        // being left is ignored, so the two handlers cannot work against each other.
        tabCode.OnValueChanged.AddListener(on => { if (on) { code.SetActive(true); password.SetActive(false); } });
        tabPassword.OnValueChanged.AddListener(on => { if (on) { password.SetActive(true); code.SetActive(false); } });
    }

    private static SceneObject BuildCodeScreen(SceneObject card, Parts p)
    {
        // The inset of 190 keeps the screen below the tab bar, which ends at 48 + 124 = 172. The
        // password screen uses the same inset, so the content does not jump when the tab changes.
        var screen = UiKit.Node(card, "PanelCode").Fill(0, 0, 0, 190);
        var phone = PhoneField(screen, "InputCodePhone", -40);
        var (codeField, send) = CodeRow(screen, "InputCode", "ButtonSendCode", -200);
        var login = UiKit.Button(screen, "ButtonCodeLogin", "登录 / 注册", null);
        login.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, Theme.ButtonHeight), new Vector2(0, -390));
        UiKit.Label(screen, "CodeHint", "新手机号验证后会自动创建账号", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 70), new Vector2(0, -560));

        // The view sits on the screen's own node, so it is switched on and off together with the
        // screen when the tab changes.
        var view = screen.Add(new LoginCodeRegist
        {
            ToggleProtocolPolicy = p.Agreement,
            InputFieldPhone = phone,
            InputFieldCode = codeField,
            ButSendCode = send,
        });
        send.OnClick.AddListener(view.ButtonSendCode);
        login.OnClick.AddListener(view.ButtonLode);
        return screen;
    }

    private static SceneObject BuildPasswordScreen(SceneObject card, Parts p)
    {
        var screen = UiKit.Node(card, "PanelPassword").Fill(0, 0, 0, 190);
        var phone = PhoneField(screen, "InputPhone", -40);
        var password = PasswordField(screen, "InputPassword", "TogglePasswordEye", "请输入密码", -200, p.Control);

        var setLink = UiKit.Link(screen, "LinkSetPassword", "设置密码", null, Theme.Accent, Theme.SmallSize);
        setLink.Owner.Place(new Vector2(0, 1), new Vector2(220, 80), new Vector2(50, -350));
        var forgotLink = UiKit.Link(screen, "LinkForgotPassword", "忘记密码？", null, Theme.Accent, Theme.SmallSize);
        forgotLink.Owner.Place(new Vector2(1, 1), new Vector2(240, 80), new Vector2(-50, -350));
        // Both links open the same panel, and the argument tells the view which was tapped: 0 for
        // setting a password, 1 for a forgotten one. p.SetPassword is still null while this screen
        // is built, so it has to be read inside the lambda.
        setLink.OnClick.AddListener(() => p.SetPassword.OpenSetPasswrod(0));
        forgotLink.OnClick.AddListener(() => p.SetPassword.OpenSetPasswrod(1));

        var login = UiKit.Button(screen, "ButtonLogin", "登录", null);
        login.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, Theme.ButtonHeight), new Vector2(0, -460));

        var view = screen.Add(new LoginAccountRegist { ToggleProtocolPolicy = p.Agreement, InputFieldPhone = phone, InputFieldPassWord = password });
        login.OnClick.AddListener(view.ButtonLode);
        return screen;
    }

    /// <summary>The agreement check box under the card (shared by all three screens), with links to the four texts.</summary>
    private static UiToggle BuildAgreementRow(SceneObject root, Parts p)
    {
        var row = UiKit.Node(root, "AgreementRow").Place(new Vector2(0.5f, 1), new Vector2(960, 200), new Vector2(0, -1600));
        var toggle = UiKit.CheckBox(row, "ToggleAgreement", "我已阅读并同意", false, Theme.SmallSize);
        toggle.Owner.Place(new Vector2(0, 1), new Vector2(330, 90), new Vector2(40, 0));
        (string Name, string Text, int Index, float X, float Y)[] links =
        {
            ("LinkUserAgreement", "《用户协议》", 0, 370, 0),
            ("LinkPrivacyPolicy", "《隐私政策》", 2, 630, 0),
            ("LinkServiceAgreement", "《服务协议》", 1, 240, -90),
            ("LinkCancelAgreement", "《注销协议》", 3, 500, -90),
        };
        // The index is the number the viewer expects and does not follow the order of the rows:
        // the second link, the privacy policy, passes 2 and the third passes 1. Reordering the
        // rows is harmless, renumbering them opens the wrong text. Each pass of foreach has its
        // own index variable, so every lambda keeps its own number.
        foreach (var (name, text, index, x, y) in links)
        {
            var link = UiKit.Link(row, name, text, null, Theme.Accent, Theme.SmallSize);
            link.Owner.Place(new Vector2(0, 1), new Vector2(250, 90), new Vector2(x, y));
            link.OnClick.AddListener(() => p.AgreementViewer.OpenAgreementPolicy(index));
        }
        return toggle;
    }

    // ------------------------------------------------------------ fields

    private static UiInputField PhoneField(SceneObject parent, string name, float y)
    {
        var field = UiKit.Input(parent, name, "请输入手机号", InputContentType.IntegerNumber, 11);
        field.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, Theme.FieldHeight), new Vector2(0, y));
        WithIcon(field, LoginArt.Phone);
        return field;
    }

    /// <summary>
    /// On a card 960 wide, the field and button take 520 + 320 = 840 between margins of 50, leaving
    /// a gap of 20. Their outer edges therefore line up with the centred fields, which are 860
    /// wide. The button is returned as well because the views hold it beside using its click.
    /// </summary>
    private static (UiInputField Field, UiButton Send) CodeRow(SceneObject parent, string fieldName, string buttonName, float y)
    {
        var field = UiKit.Input(parent, fieldName, "请输入验证码", InputContentType.IntegerNumber, 6);
        field.Owner.Place(new Vector2(0, 1), new Vector2(520, Theme.FieldHeight), new Vector2(50, y));
        WithIcon(field, LoginArt.Message);
        var send = UiKit.Button(parent, buttonName, GameConst.LoginGetCode, null, Theme.Secondary, textSize: Theme.SmallSize + 4);
        send.Owner.Place(new Vector2(1, 1), new Vector2(320, Theme.FieldHeight), new Vector2(-50, y));
        return (field, send);
    }

    /// <summary>A masked field with an eye toggle at its right end that shows or hides the text.</summary>
    private static UiInputField PasswordField(SceneObject parent, string name, string eyeName, string hint, float y, LoginRegistControl control)
    {
        var field = UiKit.Input(parent, name, hint, InputContentType.Password, 32);
        field.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, Theme.FieldHeight), new Vector2(0, y));
        WithIcon(field, LoginArt.Lock);
        // Has to follow WithIcon, which sets a right inset of 40. The eye reaches 14 + 110 = 124
        // from the right edge, so 130 keeps long text from running under it.
        field.TextComponent!.Owner.Fill(120, 0, 130, 0);
        field.Placeholder!.Owner.Fill(120, 0, 130, 0);

        var eye = UiKit.Node(field.Owner, eyeName).Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-14, 0));
        eye.Add(new UiImage { Color = Color.Clear });
        var closed = UiKit.Image(eye, "EyeClosed", LoginArt.EyeClosed);
        closed.Owner.Fill(18, 18, 18, 18);
        var open = UiKit.Image(eye, "EyeOpen", LoginArt.EyeOpen);
        open.Owner.Fill(18, 18, 18, 18);
        // The open eye shows while the toggle is on and the closed one while it is off. It starts
        // off, matching a field that starts masked.
        var toggle = eye.Add(new UiToggle { Checkmark = open.Owner, OffGraphic = closed.Owner, PressedScale = 0.9f });
        toggle.SetIsOnWithoutNotify(false);
        // The toggle's new value is dropped and the controller receives only the field. The eye
        // and the field therefore stay in step only if they start in step and the field is not
        // switched from elsewhere.
        toggle.OnValueChanged.AddListener(_ => control.SetInputFieldPassword(field));
        return field;
    }

    /// <summary>A small icon at the left end of a field, the text moved right of it.</summary>
    private static void WithIcon(UiInputField field, Sprite icon)
    {
        // The icon ends at 36 + 60 = 96, so the left inset of 120 leaves 24 before the text. The
        // placeholder gets the same inset as the typed text, so the two start at the same place.
        UiKit.Image(field.Owner, "Icon", icon).Owner.Place(new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(36, 0));
        field.TextComponent!.Owner.Fill(120, 0, 40, 0);
        field.Placeholder!.Owner.Fill(120, 0, 40, 0);
    }
}
