/*
 * Builds the whole home scene in code: three pages over a tab bar, then the dialogs that cover
 * them. Build runs once per scene and its order matters, since objects made later under the same
 * root lie above earlier ones. The user centre therefore returns a delegate that creates its
 * dialogs after the bar exists. Shared helpers (Page, Card, Dialog, Confirm, HintedInput) give the
 * screens one look, while behaviour sits in HomePage, HomeTrain, HomeUser and HomeTypeSelect,
 * which receive the controls they fill. Dialogs are built hidden and opened through
 * HomePageControl.
 */
namespace Tervana.App.Scenes;

/// <summary>
/// The home scene: the home card, the training tab and the user centre over a bottom tab bar, the user
/// centre's panels, and the amblyopia type and age selection. The controller and the panel stack are made
/// first, so the screens find them registered when they are created.
/// </summary>
public static partial class HomePageScene
{
    public const float TabBarHeight = 210;

    [SceneBuilder("HomePage")]
    public static void Build(SceneBuildContext ctx)
    {
        // Comes before any screen is built, because cards created below read TrainingRecord.
        TrainingRecord.EndVisit();
        var controllerObj = new SceneObject("HomePageControl");
        var control = controllerObj.Add(new HomePageControl());
        controllerObj.Add(new ObjectSetActive());

        var canvas = UiKit.Canvas("HomeCanvas");
        var root = canvas.Owner;
        var bg = UiKit.Node(root, "Background");
        bg.Add(new UiPanel { Color = Theme.Background, GradientBottom = Theme.BackgroundBottom, CornerRadius = 0, RaycastTarget = false });

        // Sits on the root and not on the user page, since that page is inactive at the start
        // while the home card already uses this behaviour.
        var user = root.Add(new HomeUser { HeadList = HomeArt.Avatars });
        var homeCard = BuildHomeCard(root, user);
        var train = BuildTrainTab(root);
        var userPanel = BuildUserCentre(root, control, user, out var dialogs);
        var bar = BuildTabBar(root, homeCard.Owner, train.Owner, userPanel);
        // The home card and the bar need each other. The bar takes the card when it is built, so
        // the way back is set afterwards.
        homeCard.StatusBar = bar;
        // Run only now, so that the user centre's dialogs lie above the tab bar; this also
        // connects the row buttons and log-out, which do nothing until then.
        dialogs(root);
        BuildDailyReward(root, homeCard.Owner, control);
        // Built after the stripe settings, which can open the notice, so it is drawn over them.
        train.PhotoNotice = PhotoNoticePanel(root, control, train);
        var typeSelect = BuildTypeSelect(root);

        // Handlers made earlier read these properties when tapped, not when created, so it is
        // enough that they are set before the scene is used.
        control.HomePage = homeCard;
        control.HomeTrain = train;
        control.HomeUser = user;
        control.HomeTypeSelect = typeSelect;
        control.HomeBottomStatusBar = bar;

        // Until the home reply arrives the screens show what the session already holds.
        homeCard.InitHomePagePanel();
        user.InitHomeUserPanel();
    }

    /// <summary>The area above the tab bar.</summary>
    private static SceneObject Page(SceneObject root, string name)
    {
        // Fill takes its insets as left, bottom, right, top, so the second number keeps the page
        // clear of the tab bar.
        var page = UiKit.Node(root, name).Fill(0, TabBarHeight, 0, 0);
        return page;
    }

    /// <summary>
    /// Top is a positive distance from the parent's upper edge and is negated for the offset.
    /// Raycasts are off, so a card takes no taps unless its caller switches them on.
    /// </summary>
    private static UiPanel Card(SceneObject parent, string name, float top, float height, float radius = 56)
    {
        var card = UiKit.Panel(parent, name, Theme.Card, radius, shadow: true);
        card.RaycastTarget = false;
        card.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, height), new Vector2(0, -top));
        return card;
    }

    /// <summary>A round avatar with a white ring.</summary>
    private static UiImage Avatar(SceneObject parent, string name, float size)
    {
        var ring = UiKit.Panel(parent, name + "Ring", Color.White, 999, shadow: true);
        ring.RaycastTarget = false;
        ring.Owner.Place(new Vector2(0, 0.5f), new Vector2(size, size));
        var image = UiKit.Image(ring.Owner, name, null);
        image.Owner.Fill(10, 10, 10, 10);
        // The inner picture is returned, because that is what changes later. A caller who wants to
        // move the avatar must place its parent, the ring.
        return image;
    }

    // ------------------------------------------------------------------ home card

    private static HomePage BuildHomeCard(SceneObject root, HomeUser user)
    {
        var page = Page(root, "HomePagePanel");
        var screen = page.Add(new HomePage { HomeUser = user });

        var header = UiKit.Node(page, "Header").Place(new Vector2(0.5f, 1), new Vector2(980, 220), new Vector2(0, -60));
        var head = Avatar(header, "ImageHomeHead", 200);
        head.Owner.Parent!.Place(new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(0, 0));
        screen.ButtonHead = head;
        UiKit.Label(header, "Hello", "你好呀，小勇士", Theme.SmallSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(560, 60), new Vector2(240, 46));
        var name = UiKit.Label(header, "TextName", "", Theme.HeadingSize + 8, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        // Ends short of the sun badge, so a long nickname shrinks rather than running under it.
        name.Owner.Place(new Vector2(0, 0.5f), new Vector2(560, 90), new Vector2(240, -30));
        // With wrapping off, the name stays on one line and shrinks from its full size down to 36.
        name.MinFontSize = 36;
        name.Wrap = false;
        screen.TextName = name;
        UiKit.Image(header, "Sun", AppArt.SmileBadge).Owner.Place(new Vector2(1, 0.5f), new Vector2(150, 150), new Vector2(-10, 0));

        var hero = Card(page, "HeroCard", 320, 1110).Owner;
        var sky = UiKit.Panel(hero, "Sky", Color.Hex("#DFF4FF"), 44);
        sky.RaycastTarget = false;
        sky.GradientBottom = Color.Hex("#FFF3DC");
        sky.Owner.Place(new Vector2(0.5f, 1), new Vector2(920, 300), new Vector2(0, -30));
        UiKit.Image(sky.Owner, "Picture", AppArt.SplashPicture).Owner.Fill(30, 10, 30, 10);
        UiKit.Label(hero, "Title", "今天也来练练眼睛吧！", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(900, 90), new Vector2(0, -345));
        var progress = HomeProgress.Build(hero, 460);
        var start = UiKit.Button(hero, "ButtonStartTrain", HomeProgress.StartText, screen.ButtonStartTrain, Theme.Primary, textSize: Theme.HeadingSize, radius: 999);
        start.Owner.Place(new Vector2(0.5f, 0), new Vector2(760, 170), new Vector2(0, 70));
        UiKit.Image(start.Owner, "Star", HomeArt.StarIcon, Color.White.WithAlpha(0.9f)).Owner.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(70, 0));
        // The progress block is built before the button, so it gets the button's label and the
        // extra link afterwards. The label is looked up among the button's children.
        progress.StartLabel = start.Owner.GetInChildren<UiText>();
        progress.ExtraLink = UiKit.Link(hero, "ButtonTodayExtra", "家长：再练 10 分钟", progress.ButtonExtra, Theme.TextSoft, Theme.MinTextSize);
        progress.ExtraLink.Owner.Place(new Vector2(0.5f, 0), new Vector2(460, 60), new Vector2(0, 8));

        // The day's surprise, shared by the games, where the tips stood: built with the album it opens.
        return screen;
    }

    // ------------------------------------------------------------------ training tab

    private static HomeTrain BuildTrainTab(SceneObject root)
    {
        var page = Page(root, "HomeTrainPanel");
        var screen = page.Add(new HomeTrain());
        UiKit.Label(page, "Title", "选一个游戏开始训练", Theme.TitleSize - 8, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(980, 100), new Vector2(0, -70));
        UiKit.Label(page, "Subtitle", "玩的时候，条纹会在游戏后面慢慢移动", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(980, 60), new Vector2(0, -170));

        // One card per registered game; more than three share the same room, smaller.
        var games = AppSession.Current.Games.All;
        // Up to three games keep the full step of 350. Five share 3 × 350 = 1050, which gives a
        // step of 210 and a scale of 0.6. Max keeps the divisor above zero when no game is
        // registered.
        float step = Math.Min(GameCardStep, 3 * GameCardStep / Math.Max(1, games.Count));
        for (int i = 0; i < games.Count; i++)
        {
            var game = games[i];
            // A copy for the lambda; the loop's i would have moved on to games.Count by the time a
            // card is tapped.
            int index = i;
            GameButton(page, game.Card.ButtonName, game.DisplayName, game.Card.Subtitle, game.Card.Picture(), game.Card.Color,
                FirstCardTop + i * step, step / GameCardStep, () => screen.ButtonClass(index));
        }
        // The games take at most three cards' room; the checks follow.
        ChecksCard(page, FirstCardTop + 3 * GameCardStep);

        if (GameConst.HomeWeiXinPhone.Length > 0) ContactCard(page, screen);
        // Hidden here because the bar selects the home tab without notifying, so nothing else
        // hides this page while the scene is built.
        page.SetActive(false);
        return screen;
    }

    /// <summary>The service's contact number with a copy button; only built when a number is configured.</summary>
    private static void ContactCard(SceneObject page, HomeTrain screen)
    {
        // Starts at 1475, below the checks card, which begins at 250 + 3 × 350 = 1300. Moving the
        // game cards means moving this one too.
        var contact = Card(page, "ContactCard", 1475, 170, 48).Owner;
        var badge = UiKit.Panel(contact, "Badge", Theme.Sun, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(40, 0));
        UiKit.Image(badge.Owner, "Icon", HomeArt.PhoneIcon).Owner.Fill(16, 16, 16, 16);
        UiKit.Label(contact, "ContactTitle", "有问题？加客服微信", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(520, 50), new Vector2(170, 30));
        UiKit.Label(contact, "TextPhone", GameConst.HomeWeiXinPhone, Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(520, 70), new Vector2(170, -30));
        UiKit.Button(contact, "ButtonCopyPhone", "复制", screen.CopyBufferPhone, Theme.Sun, Theme.Text, Theme.BodySize, 999).Owner
            .Place(new Vector2(1, 0.5f), new Vector2(220, 110), new Vector2(-36, 0));
    }

    /// <summary>
    /// A step is a card of 330 plus a gap of 20. The step is also the measure for the scale, so a
    /// change here alters how far the cards shrink once there are more than three.
    /// </summary>
    private const float FirstCardTop = 250, GameCardStep = 350;

    /// <summary>A picture-led game card: the picture on the left, the name and a start mark on the right.</summary>
    private static void GameButton(SceneObject page, string name, string title, string subtitle, Sprite picture, Color color, float top, float scale, Action onClick)
    {
        var button = UiKit.Button(page, name, "", onClick, Theme.Card, radius: 56);
        button.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 330), new Vector2(0, -top));
        // Scales the whole button, so picture, text and start mark shrink together. At 0.6 the
        // card is 198 high in a step of 210.
        if (scale < 1) button.Owner.LocalScale = new Vector3(scale, scale, 1);
        UiKit.Image(button.Owner, "Picture", picture).Owner.Place(new Vector2(0, 0.5f), new Vector2(440, 310), new Vector2(18, 0));
        UiKit.Label(button.Owner, "Title", title, Theme.HeadingSize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(480, 80), new Vector2(490, 100));
        UiKit.Label(button.Owner, "Subtitle", subtitle, Theme.MinTextSize, Theme.TextSoft, TextAnchor.UpperLeft).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(480, 100), new Vector2(490, 0));
        var go = UiKit.Panel(button.Owner, "Go", color, 999);
        // The start mark is only a picture on the card: with raycasts off, a tap on it does not
        // stop there and can reach the button underneath.
        go.RaycastTarget = false;
        go.Owner.Place(new Vector2(0, 0.5f), new Vector2(230, 90), new Vector2(490, -110));
        UiKit.Label(go.Owner, "Text", "开始 ›", Theme.SmallSize, Color.White, bold: true);
    }

    // ------------------------------------------------------------------ user centre

    /// <summary>
    /// One row of the user centre: its look, and <c>Wire</c>, which builds what the row opens once the dialogs
    /// can be made (they cover the tab bar, so they come after it) and returns what a tap on the row does.
    /// </summary>
    private sealed record UserRow(string Name, string Text, Sprite Icon, Color Color, Func<SceneObject, Action> Wire, bool Danger = false);

    /// <summary>Low enough that the eleven rows and log-out show without scrolling, since nothing shows that more lies below.</summary>
    public const float UserRowHeight = 100;
    /// <summary>
    /// UserListTop is derived from this: 40 above the card, its 280 and 30 below it put the
    /// scrolled list at 350.
    /// </summary>
    private const float ProfileHeight = 280;
    /// <summary>Where the scrolled part of the user centre starts, from the page's top.</summary>
    private const float UserListTop = 40 + ProfileHeight + 30;

    /// <summary>
    /// Builds the page at once but leaves the dialogs to the returned delegate, which must be
    /// called exactly once: a second call would build them again and add a second set of tap
    /// handlers.
    /// </summary>
    private static SceneObject BuildUserCentre(SceneObject root, HomePageControl control, HomeUser user, out Action<SceneObject> buildDialogs)
    {
        var page = Page(root, "HomeUserPanel");

        var profile = Card(page, "ProfileCard", 40, ProfileHeight).Owner;
        var headButton = UiKit.Node(profile, "ButtonHeadUser").Place(new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(50, 0));
        // The transparent image gives the button an area that can be tapped without showing
        // anything.
        headButton.Add(new UiImage { Color = Color.Clear });
        // No handler yet: the avatar row adds one when it is wired, since the dialog it opens does
        // not exist here.
        var openHead = headButton.Add(new UiButton());
        var head = Avatar(headButton, "ImageUserHead", 200);
        // Avatar has already placed the ring at the left edge; this makes it fill the button
        // instead, so what is seen and what is tapped coincide.
        head.Owner.Parent!.Fill();
        user.ButtonHead = head;
        var name = UiKit.Label(profile, "TextName", "", Theme.HeadingSize + 4, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        name.Owner.Place(new Vector2(0, 0.5f), new Vector2(640, 90), new Vector2(290, 36));
        name.MinFontSize = 36;
        name.Wrap = false;
        user.TextName = name;
        UiKit.Label(profile, "Hint", "点一点头像，换一个喜欢的小动物", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleLeft).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(640, 60), new Vector2(290, -44));

        // The order here is the order on screen and the index that later pairs a row with its
        // button. The Wire functions are only stored now and run when the dialogs are built.
        var rows = new List<UserRow>
        {
            new("RowRecord", "训练记录", HomeArt.ChartIcon, Theme.Secondary, r => Opens(control, RecordPanel(r, control))),
            // The plan is the doctor's and the parent's: a child cannot open it.
            new("RowPlan", "训练计划", HomeArt.CalendarIcon, Theme.Accent, r =>
            {
                // The panel is built once, at wiring. The returned action runs at the tap, and the
                // plan opens only from the gate's callback.
                var plan = PlanPanel(r, control);
                return () => ParentGate.Open(() => control.OpenObject(plan));
            }),
            // The screen's calibration, the contrast and a doctor's limits change the treatment: behind the gate too.
            new("RowGrating", "训练条纹与屏幕", HomeArt.ScreenIcon, Theme.Accent, r =>
            {
                var grating = GratingSettingsPanel(r, control);
                return () => ParentGate.Open(() => control.OpenObject(grating));
            }),
            // Who sees the child's record is the parent's decision.
            new("RowDoctors", "我的医生", HomeArt.DoctorIcon, Theme.Secondary, r =>
            {
                var doctors = DoctorsPanel(r, control);
                return () => ParentGate.Open(() => control.OpenObject(doctors), "为了保护孩子的训练记录，请回答下面的问题");
            }),
            new("RowNickname", "修改昵称", HomeArt.PencilIcon, Theme.Primary, r => Opens(control, NicknamePanel(r, control, user))),
            new("RowAvatar", "更换头像", HomeArt.FaceIcon, Theme.Secondary, r =>
            {
                var avatar = AvatarPanel(r, control, user);
                // The picture in the profile card opens the same dialog as this row, so both taps
                // are connected where that dialog is made.
                openHead.OnClick.AddListener(() => user.OpenHeadPanel(avatar));
                return () => user.OpenHeadPanel(avatar);
            }),
            // Binocular play changes what the child sees in every game: a grown-up's setting.
            new("RowBinocular", "双眼模式（红蓝眼镜）", HomeArt.GlassesIcon, Theme.Secondary, r =>
            {
                var binocular = BinocularPanel(r, control);
                return () => ParentGate.Open(() => control.OpenObject(binocular));
            }),
            new("RowTypeAge", "弱视类型和年龄", HomeArt.TagIcon, Color.Hex("#9B7BFF"), _ => () => control.HomeTypeSelect?.OpenForChange()),
            new("RowMessage", "举报留言", HomeArt.ChatIcon, Theme.Accent, r => Opens(control, MessagePanel(r, control, user))),
            // A new password and a deleted account lock the child out of the treatment: a grown-up's steps.
            new("RowPassword", "修改密码", HomeArt.LockIcon, Theme.Sun, r => Gated(control, PasswordPanel(r, control, user), "为了保护孩子的账号，请回答下面的问题")),
            new("RowSignOut", "注销账号", HomeArt.BinIcon, Theme.Danger, r => Gated(control, SignOutPanel(r, control, user), "注销会删除孩子的全部训练记录，请家长回答下面的问题"), Danger: true),
        };

        // Rows, log-out and version scroll under the profile card, so any number of rows leaves them reachable.
        var list = UiKit.Node(page, "UserCentreList").Fill(0, 0, 0, UserListTop);
        // Gives the list a surface to receive drags in the gaps between its cards.
        list.Add(new UiImage { Color = Color.Clear });
        var scroll = list.Add(new UiScrollView());
        var content = SceneObject.CreateUi("Content", list);
        scroll.Content = content;

        // Eleven rows of 100 and 15 of padding at both ends make 1130. The height follows the
        // number of rows, so a new one needs no change here.
        float menuHeight = rows.Count * UserRowHeight + 30;
        var menu = Card(content, "MenuCard", 10, menuHeight).Owner;
        var rowButtons = new List<UiButton>();
        for (int i = 0; i < rows.Count; i++)
        {
            var entry = rows[i];
            var row = UiKit.Node(menu, entry.Name).Place(new Vector2(0.5f, 1), new Vector2(940, UserRowHeight), new Vector2(0, -15 - i * UserRowHeight));
            row.Add(new UiImage { Color = Color.Clear });
            // Kept in row order, because the dialog delegate finds the button for rows[i] as
            // rowButtons[i].
            rowButtons.Add(row.Add(new UiButton { PressedScale = 0.98f }));
            var badge = UiKit.Panel(row, "Badge", entry.Color, 999);
            badge.RaycastTarget = false;
            badge.Owner.Place(new Vector2(0, 0.5f), new Vector2(88, 88), new Vector2(30, 0));
            UiKit.Image(badge.Owner, "Icon", entry.Icon).Owner.Fill(16, 16, 16, 16);
            UiKit.Label(row, "Text", entry.Text, Theme.BodySize, entry.Danger ? Theme.Danger : Theme.Text, TextAnchor.MiddleLeft).Owner
                .Place(new Vector2(0, 0.5f), new Vector2(420, 80), new Vector2(150, 0));
            UiKit.Label(row, "Arrow", "›", Theme.HeadingSize + 10, Theme.TextSoft).Owner.Place(new Vector2(1, 0.5f), new Vector2(80, 100), new Vector2(-20, 0));
            // The dividing line belongs to the row above it, so the last row gets none.
            if (i < rows.Count - 1)
            {
                var line = UiKit.Panel(row, "Line", Theme.Line, 0);
                line.RaycastTarget = false;
                line.Owner.Place(new Vector2(0.5f, 0), new Vector2(780, 3), new Vector2(70, 0));
            }
        }
        // The type row shows the current choice, so a parent sees what a change would replace.
        var tags = UiKit.Label(menu.Find("RowTypeAge")!, "TextTags", "", Theme.MinTextSize, Theme.TextSoft, TextAnchor.MiddleRight);
        tags.Owner.Place(new Vector2(1, 0.5f), new Vector2(330, 70), new Vector2(-100, 0));
        tags.Wrap = false;
        tags.MinFontSize = Theme.MinTextSize;
        // Keeps the tag from swallowing a tap meant for the row under it.
        tags.RaycastTarget = false;
        user.TextTags = tags;

        // From here y is a running distance from the content's top: 1180 for log-out, 1350 for the
        // version line and 1440 at the end with eleven rows.
        float y = 10 + menuHeight + 40;
        // Built without an action, because the question it opens is created in the dialog delegate
        // below.
        var logout = UiKit.Button(content, "ButtonLoginOut", "退出登录", null, Theme.Card, Theme.Danger, Theme.BodySize, 999);
        logout.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 140), new Vector2(0, -y));
        y += 140 + 30;
        var version = UiKit.Label(content, "TextSoftwareVersion", "", Theme.MinTextSize, Theme.TextSoft);
        version.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 60), new Vector2(0, -y));
        user.TextSoftwareVersion = version;
        y += 60 + 30;
        // The content spans the list's width and hangs from its top edge. The lower offset of -y
        // makes it as tall as everything placed so far, so this has to follow the last item;
        // anything added later must increase y first.
        content.Rect!.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = new Vector2(1, 1);
        content.Rect.Pivot = new Vector2(0.5f, 1);
        content.Rect.OffsetMin = new Vector2(0, -y);
        content.Rect.OffsetMax = Vector2.Zero;
        page.SetActive(false);

        // Captures the rows, their buttons and the log-out button, so the caller only has to
        // supply the root under which the dialogs are made.
        buildDialogs = dialogRoot =>
        {
            var logoutQuestion = LogoutPanel(dialogRoot, control, user);
            logout.OnClick.AddListener(() => control.OpenObject(logoutQuestion));
            for (int i = 0; i < rows.Count; i++)
            {
                // Builds the row's dialog now and returns the tap action. The variable is new in
                // each pass, so every button keeps its own action.
                var act = rows[i].Wire(dialogRoot);
                rowButtons[i].OnClick.AddListener(() => act());
                rowButtons[i].OnClick.AddListener(Sounds.PlayClick);
            }
        };
        return page;
    }

    /// <summary>
    /// The panel is an argument, so it has been built by the time this is called; the returned
    /// action only opens it.
    /// </summary>
    private static Action Opens(HomePageControl control, SceneObject panel) => () => control.OpenObject(panel);

    /// <summary>
    /// Like Opens, but the panel opens from the gate's callback, and the hint tells the parent why
    /// a question is asked.
    /// </summary>
    private static Action Gated(HomePageControl control, SceneObject panel, string hint) =>
        () => ParentGate.Open(() => control.OpenObject(panel), hint);

    public const string LogoutQuestion = "退出后，要重新登录才能继续训练。\n确定要退出登录吗？";

    /// <summary>Log-out asks first: one stray tap must not end the session a child trains in.</summary>
    private static SceneObject LogoutPanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelLogout", "退出登录", 560, HomeArt.DoorIcon, Theme.Danger);
        UiKit.Label(card, "Hint", LogoutQuestion, Theme.BodySize - 4, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 160), new Vector2(0, -200));
        Confirm(card, "ButtonConfirmLogout", "确定退出", () =>
        {
            // The dialog is closed through the controller first, so it is off the stack before the
            // log-out starts.
            control.CloseObject(panel);
            user.ButtonLoginOut();
        }, Theme.Danger);
        return panel;
    }

    /// <summary>Room on top of a dialog card for the half of its badge that sits inside.</summary>
    private const float BadgeRoom = 70;

    /// <summary>
    /// A dimmed panel with a card, the row's round badge on its top edge, a title and a close button; hidden
    /// until opened through the stack. The returned body is the card below the badge.
    /// </summary>
    private static (SceneObject Panel, SceneObject Card) Dialog(SceneObject root, HomePageControl control, string name, string title, float height,
        Sprite icon, Color color)
    {
        var panel = UiKit.Dimmer(root, name);
        // BadgeRoom is added to the card and taken off again by the body, so the body has exactly
        // the height asked for: 560 gives a card of 630 and a body of 560. Positions inside a
        // dialog count from the body's top.
        var card = UiKit.Panel(panel, "Card", Theme.Card, 60, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(960, height + BadgeRoom), new Vector2(0, 60));
        var ring = UiKit.Panel(card, "BadgeRing", Theme.Card, 999, shadow: true);
        ring.RaycastTarget = false;
        // The centre pivot sets the ring's middle on the card's upper edge, so half of its 170
        // stands above the card.
        ring.Owner.Place(new Vector2(0.5f, 1), new Vector2(170, 170), Vector2.Zero, new Vector2(0.5f, 0.5f));
        var badge = UiKit.Panel(ring.Owner, "Badge", color, 999);
        badge.RaycastTarget = false;
        badge.Owner.Fill(14, 14, 14, 14);
        UiKit.Image(badge.Owner, "Icon", icon).Owner.Fill(30, 30, 30, 30);

        var body = UiKit.Node(card, "Body").Fill(0, 0, 0, BadgeRoom);
        UiKit.Label(body, "Title", title, Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(700, 100), new Vector2(0, -40));
        // Drops the first five letters, so "PanelLogout" gets "ButtonCloseLogout". A dialog's name
        // must therefore begin with "Panel", and one shorter than five characters would throw.
        var close = UiKit.Button(card, "ButtonClose" + name[5..], "×", () => control.CloseObject(panel), Theme.Field, Theme.TextSoft, 64, 999);
        close.Owner.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-30, -30));
        // Hidden once complete. Behaviours added to the panel afterwards do their refresh in
        // OnActivate, when it is opened.
        panel.SetActive(false);
        return (panel, body);
    }

    /// <summary>
    /// Bottom centre of the body, 60 from its edge, in the primary colour unless a colour is given.
    /// Content placed from the bottom must leave room above this button.
    /// </summary>
    private static UiButton Confirm(SceneObject card, string name, string text, Action onClick, Color? color = null)
    {
        var b = UiKit.Button(card, name, text, onClick, color ?? Theme.Primary, radius: 999);
        b.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 60));
        return b;
    }

    /// <summary>A dialog's hint line under its title and the field below it.</summary>
    private static UiInputField HintedInput(SceneObject card, string hint, string name, string placeholder, int limit, float fieldY,
        InputContentType kind = InputContentType.Standard)
    {
        // The object's name matters: MessagePanel looks this label up as "Hint".
        UiKit.Label(card, "Hint", hint, Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(860, 60), new Vector2(0, -150));
        var input = UiKit.Input(card, name, placeholder, kind, limit: limit);
        input.Owner.Place(new Vector2(0.5f, 1), new Vector2(820, Theme.FieldHeight), new Vector2(0, fieldY));
        return input;
    }

    private static SceneObject NicknamePanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelNickname", "修改昵称", 620, HomeArt.PencilIcon, Theme.Primary);
        var input = HintedInput(card, "给自己起一个好听的名字吧", "InputNickFieldName", "请输入新的昵称", 12, -230);
        user.InputNickFieldName = input;
        // The panel goes along so that ChangeNickname can act on the dialog; the button itself
        // does not close it.
        Confirm(card, "ButtonConfirmNickname", "保存", () => user.ChangeNickname(panel));
        return panel;
    }

    private static SceneObject AvatarPanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelHead", "更换头像", 1180, HomeArt.FaceIcon, Theme.Secondary);
        var preview = UiKit.Panel(card, "PreviewRing", Theme.Sun, 999);
        preview.RaycastTarget = false;
        preview.Owner.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -160));
        var headIcon = UiKit.Image(preview.Owner, "HeadIcon", null);
        headIcon.Owner.Fill(12, 12, 12, 12);
        // The preview starts without a picture; HomeUser holds the image and sets it.
        user.HeadIcon = headIcon;

        // One shared group ties the avatar toggles together, so that choosing one releases the one
        // before.
        var group = card.Add(new UiToggleGroup());
        for (int i = 0; i < user.HeadList.Count; i++)
        {
            // Four to a row: avatar 5 is column 1 of row 1, at -105, -710. AvatarNames is read
            // with the same index, so it needs at least as many entries as HeadList.
            int col = i % 4, rowIndex = i / 4;
            var tile = SceneObject.CreateUi(i.ToString(System.Globalization.CultureInfo.InvariantCulture), card)
                .Place(new Vector2(0.5f, 1), new Vector2(190, 230), new Vector2((col - 1.5f) * 210, -460 - rowIndex * 250), new Vector2(0.5f, 1));
            tile.Add(new UiImage { Color = Color.Clear });
            // The avatar is the toggle's first child: the preview takes its picture from there.
            UiKit.Image(tile, "Picture", user.HeadList[i]).Owner.Place(new Vector2(0.5f, 1), new Vector2(170, 170), new Vector2(0, -4));
            var ring = UiKit.Panel(tile, "Selected", Color.Clear, 999);
            ring.Outline = Theme.Primary;
            ring.OutlineWidth = 9;
            ring.RaycastTarget = false;
            ring.Owner.Place(new Vector2(0.5f, 1), new Vector2(184, 184), new Vector2(0, 3));
            UiKit.Label(tile, "Label", HomeArt.AvatarNames[i], Theme.MinTextSize, Theme.TextSoft).Owner
                .Place(new Vector2(0.5f, 0), new Vector2(190, 50), new Vector2(0, 0));
            // The ring serves as the checkmark and so marks the chosen avatar.
            var toggle = tile.Add(new UiToggle { Checkmark = ring.Owner });
            toggle.Group = group;
            // Cleared before the listeners are added and without notifying, so building the dialog
            // chooses nothing and plays no sound.
            toggle.SetIsOnWithoutNotify(false);
            user.HeadToggles.Add(toggle);
            toggle.OnValueChanged.AddListener(_ => user.ToggleModifyPicture(toggle));
            // Switching avatars changes two toggles, one off and one on; the test keeps the click
            // to the one switched on.
            toggle.OnValueChanged.AddListener(on => { if (on) Sounds.PlayClick(); });
        }
        Confirm(card, "ButtonConfirmHead", "就用它啦", () => user.ButtonModifyPicture(panel));
        return panel;
    }

    private static SceneObject MessagePanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelMessage", "举报留言", 1020, HomeArt.ChatIcon, Theme.Accent);
        var input = HintedInput(card, HomeUser.MessageHint, "InputFieldMessage", "请写下你要举报的内容", 200, -240);
        // Up to 200 characters: the text wraps inside a box tall enough for all of them, read from the top.
        input.MultiLine = true;
        // Replaces the single-line size and position that HintedInput has just given the field.
        input.Owner.Place(new Vector2(0.5f, 1), new Vector2(820, 520), new Vector2(0, -215), new Vector2(0.5f, 1));
        // Text and placeholder get the same size, alignment and insets, so typed words begin
        // exactly where the placeholder stood.
        foreach (var label in new[] { input.TextComponent!, input.Placeholder! })
        {
            label.FontSize = Theme.SmallSize;
            label.Alignment = TextAnchor.UpperLeft;
            label.Wrap = true;
            label.Owner.Fill(36, 24, 36, 24);
        }
        user.InputFieldMessage = input;
        // Fetches the label HintedInput made, so that HomeUser can change the hint; the name must
        // match the one used there.
        user.TextMessageHint = card.Find("Hint")!.Get<UiText>();
        input.OnValueChanged.AddListener(user.MessageEdited);
        Confirm(card, "ButtonConfirmMessage", "提交", () => user.ButtonMessage(panel));
        return panel;
    }

    private static SceneObject PasswordPanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelPassword", "修改密码", 620, HomeArt.LockIcon, Theme.Sun);
        var input = HintedInput(card, "修改成功后，请用新密码重新登录", "InputFieldPassWord", "请输入新密码（6～32位）", 32, -240, InputContentType.Password);
        // The right inset of 130 keeps typed text clear of the eye, which takes 110 plus a margin
        // of 10.
        input.TextComponent!.Owner.Fill(40, 0, 130, 0);
        user.InputFieldPassWord = input;
        EyeToggle("TogglePasswordEye", control, input);
        Confirm(card, "ButtonConfirmPassword", "确认修改", user.ButtonChangePassword);
        return panel;
    }

    /// <summary>
    /// The eye at the end of a password field: closed while masked, open while the text shows. It sits inside
    /// the field, so tapping it does not take the focus away from what is being typed.
    /// </summary>
    private static UiToggle EyeToggle(string name, HomePageControl control, UiInputField input)
    {
        // The height is read from the field, so the field must have its size before this is
        // called; HintedInput sees to that. The 20 taken off leaves 10 above and below.
        var eye = UiKit.Node(input.Owner, name).Place(new Vector2(1, 0.5f), new Vector2(110, input.Owner.Rect!.Size.Y - 20), new Vector2(-10, 0));
        eye.Add(new UiImage { Color = Color.Clear });
        var closed = UiKit.Image(eye, "Closed", HomeArt.EyeClosed, Theme.TextSoft);
        closed.Owner.Fill(20, 20, 20, 20);
        var open = UiKit.Image(eye, "Open", HomeArt.EyeOpen, Theme.Primary);
        open.Owner.Fill(20, 20, 20, 20);
        var toggle = eye.Add(new UiToggle { Checkmark = open.Owner, OffGraphic = closed.Owner, PressedScale = 0.9f });
        toggle.SetIsOnWithoutNotify(false);
        // The new state is not passed on: the controller gets only the field. The toggle starts
        // off, which matches a field created as a masked password.
        toggle.OnValueChanged.AddListener(_ => control.SetInputFieldPassword(input));
        return toggle;
    }

    private static SceneObject SignOutPanel(SceneObject root, HomePageControl control, HomeUser user)
    {
        var (panel, card) = Dialog(root, control, "PanelSignOut", "注销账号", 720, HomeArt.BinIcon, Theme.Danger);
        var warn = UiKit.Label(card, "Hint", "注销后，账号和训练信息都会被删除，而且无法恢复。\n我们会给你的手机发送验证码确认。", Theme.MinTextSize, Theme.TextSoft);
        warn.Owner.Place(new Vector2(0.5f, 1), new Vector2(860, 130), new Vector2(0, -150));
        var input = UiKit.Input(card, "InputFieldCode", "请输入验证码", InputContentType.IntegerNumber, limit: 6);
        // Code field and send button share a line: the field runs from 70 to 550, the button from
        // 570 to 890 on the 960 wide card.
        input.Owner.Place(new Vector2(0, 1), new Vector2(480, Theme.FieldHeight), new Vector2(70, -310));
        user.InputFieldCode = input;
        var send = UiKit.Button(card, "ButSendCode", GameConst.LoginGetCode, user.ButtonSendCode, Theme.Secondary, textSize: Theme.SmallSize + 2);
        send.Owner.Place(new Vector2(1, 1), new Vector2(320, Theme.FieldHeight), new Vector2(-70, -310));
        // HomeUser keeps the button as well as the field, so it can change it after a code was
        // requested.
        user.ButSendCode = send;
        Confirm(card, "ButtonConfirmSignOut", "确认注销", user.ButtonConfirmSignOut, Theme.Danger);
        return panel;
    }

    // ------------------------------------------------------------------ tab bar

    private static HomeBottomStatusBar BuildTabBar(SceneObject root, SceneObject home, SceneObject train, SceneObject user)
    {
        var barPanel = UiKit.Panel(root, "HomeBottomStatusBar", Theme.Card, 0);
        barPanel.Shadow = new Color(120, 80, 40, 30);
        barPanel.ShadowOffset = new Vector2(0, 6);
        var bar = barPanel.Owner;
        // Anchored along the bottom edge with a fixed height of TabBarHeight, the same number Page
        // leaves free. Changing the constant moves both together.
        bar.Rect!.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = new Vector2(0.5f, 0);
        bar.Rect.OffsetMin = Vector2.Zero;
        bar.Rect.OffsetMax = new Vector2(0, TabBarHeight);
        // Takes the three page objects themselves, so the bar can switch them as a whole.
        var status = bar.Add(new HomeBottomStatusBar { HomePage = home, HomeTrain = train, HomeUser = user });
        var group = bar.Add(new UiToggleGroup());

        status.ToggleHome = Tab(bar, "ToggleHome", "首页", HomeArt.HomeIcon, 0, group, status);
        status.ToggleTrain = Tab(bar, "ToggleTrain", "训练", HomeArt.TrainIcon, 1, group, status);
        status.ToggleUser = Tab(bar, "ToggleUser", "我的", HomeArt.UserIcon, 2, group, status);
        // Set without notifying, so building the scene plays no click and runs no page switch. It
        // agrees with the pages as built: the home page is active, the other two are hidden.
        status.ToggleHome.SetIsOnWithoutNotify(true);
        return status;
    }

    private static UiToggle Tab(SceneObject bar, string name, string text, Sprite icon, int index, UiToggleGroup group, HomeBottomStatusBar status)
    {
        var tab = UiKit.Node(bar, name);
        // Each tab spans a third of the bar, so tab 1 runs from 1/3 to 2/3 at any width. The f
        // matters: a division of integers would give 0 here.
        tab.Rect!.AnchorMin = new Vector2(index / 3f, 0);
        tab.Rect.AnchorMax = new Vector2((index + 1) / 3f, 1);
        tab.Rect.OffsetMin = tab.Rect.OffsetMax = Vector2.Zero;
        tab.Add(new UiImage { Color = Color.Clear });
        // Builds one complete look of the tab. Both looks exist side by side and the toggle shows
        // one of them, so nothing has to be recoloured at a tap.
        SceneObject State(string state, Color color, bool pill)
        {
            var o = UiKit.Node(tab, state);
            if (pill)
            {
                var bg = UiKit.Panel(o, "Pill", color.WithAlpha(0.16f), 999);
                bg.RaycastTarget = false;
                bg.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 96), new Vector2(0, 36));
            }
            UiKit.Image(o, "Icon", icon, color).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(0, 36));
            UiKit.Label(o, "Text", text, Theme.SmallSize, color, bold: pill).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 56), new Vector2(0, -54));
            return o;
        }
        var off = State("Off", Color.Hex("#B5AEBF"), false);
        var on = State("On", Theme.Primary, true);
        var toggle = tab.Add(new UiToggle { Checkmark = on, OffGraphic = off, PressedScale = 0.95f });
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(false);
        // Runs for the tab switched off as well as the one switched on and passes no argument, so
        // ToggleStatusBarSet has to read the toggles itself.
        toggle.OnValueChanged.AddListener(_ => status.ToggleStatusBarSet());
        toggle.OnValueChanged.AddListener(on => { if (on) Sounds.PlayClick(); });
        return toggle;
    }

    // ------------------------------------------------------------------ type selection

    private static HomeTypeSelect BuildTypeSelect(SceneObject root)
    {
        // Made by hand instead of through Dialog: it has no corner close button, and leaving it
        // goes through the behaviour's own ButtonCloseObj.
        var panel = UiKit.Dimmer(root, "HomeTypeSelect");
        var select = panel.Add(new HomeTypeSelect());
        var card = UiKit.Panel(panel, "Card", Theme.Card, 60, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(980, 1400), new Vector2(0, 40));
        var badge = UiKit.Panel(card, "Badge", Theme.Sun, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0.5f, 1), new Vector2(160, 160), new Vector2(0, 0), new Vector2(0.5f, 0.5f));
        UiKit.Image(badge.Owner, "Face", AppArt.SmileBadge).Owner.Fill(10, 10, 10, 10);
        UiKit.Label(card, "Title", "完善孩子的视力信息", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(880, 90), new Vector2(0, -110));
        UiKit.Label(card, "Subtitle", "帮助我们为孩子安排更合适的训练", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(880, 60), new Vector2(0, -200));

        UiKit.Label(card, "TypeTitle", "弱视类型", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 1), new Vector2(600, 70), new Vector2(70, -300));
        var group = card.Add(new UiToggleGroup());
        for (int i = 0; i < HomeTypeSelect.Types.Length; i++)
        {
            // Two to a row: type 3 is column 1 of row 1, at 215, -525. Three rows end at -790,
            // just above the age title at -840, so more than six types need a new layout.
            int col = i % 2, row = i / 2;
            var chip = UiKit.Chip(card, i.ToString(System.Globalization.CultureInfo.InvariantCulture), HomeTypeSelect.Types[i], group, Theme.BodySize - 4);
            chip.Owner.Place(new Vector2(0.5f, 1), new Vector2(410, 120), new Vector2(col == 0 ? -215 : 215, -380 - row * 145), new Vector2(0.5f, 1));
            // Added in the order of HomeTypeSelect.Types, so a chip's place in the list is the
            // index of its type.
            select.TypeToggles.Add(chip);
            chip.OnValueChanged.AddListener(_ => select.ToggleChoiceType(chip));
        }

        UiKit.Label(card, "AgeTitle", "年龄段", Theme.BodySize, Theme.Text, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 1), new Vector2(600, 70), new Vector2(70, -840));
        var age = UiKit.Dropdown(card, "DropdownAge", HomeTypeSelect.Ages);
        age.Owner.Place(new Vector2(0.5f, 1), new Vector2(840, Theme.FieldHeight), new Vector2(0, -920));
        // The choices come from HomeTypeSelect.Ages, so the behaviour that reads the selected
        // entry also owns the list behind it.
        select.DropdownAge = age;

        var upload = UiKit.Button(card, "ButtonUploadSelect", "提交", select.ButtonUploadSelect, Theme.Primary, radius: 999);
        upload.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 170));
        UiKit.Link(card, "ButtonCloseType", "稍后再说", select.ButtonCloseObj, Theme.TextSoft, Theme.SmallSize).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(400, 90), new Vector2(0, 50));
        // Starts hidden; the user centre's row shows it later through OpenForChange.
        panel.SetActive(false);
        return select;
    }
}
