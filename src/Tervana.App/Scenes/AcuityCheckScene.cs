/*
 * Lists the home vision checks and builds the acuity check's scene in code. Each entry in the list
 * opens its check by loading a scene by name, and the builder here is found through its attribute.
 * Build puts one AcuityCheck on the canvas root, then makes a screen for each step under that same
 * root. The screen methods wire their buttons to that object and hand it the labels, toggles and
 * views it has to change later, so the layout lives here and the answers and step changes go
 * through AcuityCheck.
 */
namespace Tervana.App.Scenes;

/// <summary>
/// The checks a parent can run at home, as the training tab and the record list them. A new check is one line here.
/// </summary>
public static class VisionChecks
{
    public sealed record Entry(string Name, string Title, string Subtitle, Action Open);

    /// <summary>
    /// The acuity entry comes first, then the binocular checks in their own list's order, so a
    /// check added there turns up here without a change. Their button names get a prefix:
    /// "ButtonBalanceCheck" becomes "CardButtonBalanceCheck". Each lambda keeps its own c, and the
    /// scene loads only when Open is called.
    /// </summary>
    public static readonly Entry[] All = new Entry[]
    {
        new("ButtonAcuityCheck", "视力检查", "每只眼看清多小的 E", AcuityCheckScene.Open),
    }.Concat(BinocularCheckScenes.All.Select(c => new Entry("Card" + c.Button, c.Title, c.What, () => SceneManager.LoadScene(c.Scene)))).ToArray();
}

/// <summary>
/// The vision check scene: the set-up screens, the test with its E and five answer buttons, and the results.
/// </summary>
public static class AcuityCheckScene
{
    /// <summary>
    /// Has to stay a constant, because the attribute on Build takes it as an argument; Open loads
    /// by the same value, so the two can't drift apart.
    /// </summary>
    public const string Name = "AcuityCheck";
    /// <summary>The answer buttons in the order of <see cref="Tumble"/>, then "can't see".</summary>
    public static readonly string[] AnswerNames = { "ButtonAnswerRight", "ButtonAnswerDown", "ButtonAnswerLeft", "ButtonAnswerUp", "ButtonCannotSee" };

    public static void Open() => SceneManager.LoadScene(Name);

    /// <summary>
    /// AppScenes scans only top-level static classes for this attribute, so moving Build into
    /// another kind of type would lose the scene. The name isn't in AppScenes.Order, so it is
    /// registered after the ordered scenes, and a second builder with the same name throws.
    /// </summary>
    [SceneBuilder(Name)]
    public static void Build(SceneBuildContext _)
    {
        var canvas = UiKit.Canvas("AcuityCheckCanvas");
        var root = canvas.Owner;
        var bg = UiKit.Node(root, "Background");
        bg.Add(new UiPanel { Color = Theme.Background, GradientBottom = Theme.BackgroundBottom, CornerRadius = 0, RaycastTarget = false });
        // Made before the screens, since their handlers capture this instance and their builders
        // fill its fields.
        var check = root.Add(new AcuityCheck());

        check.Screens[AcuityCheck.Step.Glasses] = GlassesScreen(root, check);
        check.Screens[AcuityCheck.Step.Distance] = DistanceScreen(root, check);
        check.Screens[AcuityCheck.Step.Cover] = CoverScreen(root, check);
        check.Screens[AcuityCheck.Step.Test] = TestScreen(root, check);
        check.Screens[AcuityCheck.Step.Result] = ResultScreen(root, check);
        // The screens overlap on one root, so all are hidden once built; none is turned on here.
        foreach (var s in check.Screens.Values) s.SetActive(false);
    }

    /// <summary>
    /// An empty title makes no label: the cover screen adds a title it can change, and the test
    /// screen goes without. Places anchored at (0.5, 1) count down from the top edge with negative
    /// y; those at (0.5, 0) count up from the bottom.
    /// </summary>
    private static SceneObject Screen(SceneObject root, string name, string title)
    {
        var screen = UiKit.Node(root, name);
        if (title.Length > 0)
            UiKit.Label(screen, "Title", title, Theme.TitleSize - 8, Theme.Text, bold: true).Owner
                .Place(new Vector2(0.5f, 1), new Vector2(980, 110), new Vector2(0, -110));
        return screen;
    }

    /// <summary>
    /// Shared by the three set-up screens. They all call the same two handlers with no argument, so
    /// the handlers can't tell from the call which screen was showing.
    /// </summary>
    private static void Buttons(SceneObject screen, AcuityCheck check, string next)
    {
        var go = UiKit.Button(screen, "ButtonNext", next, check.ButtonNext, Theme.Primary, textSize: Theme.HeadingSize, radius: 999);
        go.Owner.Place(new Vector2(0.5f, 0), new Vector2(760, 170), new Vector2(0, 230));
        UiKit.Link(screen, "ButtonBack", "‹ 返回", check.ButtonBack, Theme.TextSoft, Theme.BodySize - 4).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(400, 100), new Vector2(0, 90));
    }

    private static SceneObject GlassesScreen(SceneObject root, AcuityCheck check)
    {
        var s = Screen(root, "ScreenGlasses", "视力检查");
        UiKit.Label(s, "Question", "孩子检查时戴眼镜吗？", Theme.HeadingSize, Theme.Primary, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(980, 100), new Vector2(0, -330));
        UiKit.Label(s, "Hint", "配了眼镜的孩子，戴着平时的眼镜测；\n医生要求摘镜测时，选「裸眼」。", Theme.BodySize - 6, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(960, 160), new Vector2(0, -450));
        var group = s.Add(new UiToggleGroup());
        var on = UiKit.Chip(s, "ToggleGlasses", "戴镜", group, Theme.HeadingSize, Theme.Secondary);
        on.Owner.Place(new Vector2(0.5f, 1), new Vector2(400, 220), new Vector2(-220, -720));
        // A change of choice can also report false from the chip that goes off. Acting only on
        // true keeps that report from setting the opposite choice.
        on.OnValueChanged.AddListener(v => { if (v) check.ChooseGlasses(true); });
        var off = UiKit.Chip(s, "ToggleNoGlasses", "裸眼", group, Theme.HeadingSize, Theme.Secondary);
        off.Owner.Place(new Vector2(0.5f, 1), new Vector2(400, 220), new Vector2(220, -720));
        off.OnValueChanged.AddListener(v => { if (v) check.ChooseGlasses(false); });
        check.ToggleGlasses = on;
        check.ToggleNoGlasses = off;
        UiKit.Image(s, "Eye", HomeArt.EyeOpen, Theme.Accent).Owner.Place(new Vector2(0.5f, 1), new Vector2(260, 260), new Vector2(0, -1050));
        Buttons(s, check, "下一步");
        return s;
    }

    private static SceneObject DistanceScreen(SceneObject root, AcuityCheck check)
    {
        var s = Screen(root, "ScreenDistance", "检查距离");
        UiKit.Label(s, "Hint", "孩子站（或坐）在离屏幕多远的地方：", Theme.BodySize - 4, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(960, 80), new Vector2(0, -280));
        // The buttons pass only a direction, -1 or 1; the distance and its limits are not kept
        // here. The three labels below start empty and are handed to the check to fill.
        UiKit.Button(s, "ButtonDistanceLess", "−", () => check.StepDistance(-1), Theme.Field, Theme.Text, Theme.TitleSize, 999).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(-330, -420));
        check.DistanceValue = UiKit.Label(s, "TextDistance", "", Theme.TitleSize + 24, Theme.Primary, bold: true);
        check.DistanceValue.Owner.Place(new Vector2(0.5f, 1), new Vector2(420, 180), new Vector2(0, -420));
        UiKit.Button(s, "ButtonDistanceMore", "+", () => check.StepDistance(1), Theme.Field, Theme.Text, Theme.TitleSize, 999).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(180, 180), new Vector2(330, -420));
        check.DistanceSteps = UiKit.Label(s, "TextDistanceSteps", "", Theme.BodySize, Theme.Text, bold: true);
        check.DistanceSteps.Owner.Place(new Vector2(0.5f, 1), new Vector2(960, 90), new Vector2(0, -640));
        check.DistanceFinest = UiKit.Label(s, "TextFinestLine", "", Theme.BodySize - 6, Theme.TextSoft);
        check.DistanceFinest.Owner.Place(new Vector2(0.5f, 1), new Vector2(940, 260), new Vector2(0, -760));
        UiKit.Label(s, "Measure", "用卷尺量一量最准：从屏幕量到孩子的眼睛。", Theme.BodySize - 8, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(940, 120), new Vector2(0, -1060));
        Buttons(s, check, "下一步");
        return s;
    }

    private static SceneObject CoverScreen(SceneObject root, AcuityCheck check)
    {
        var s = Screen(root, "ScreenCover", "");
        check.CoverTitle = UiKit.Label(s, "TextCoverTitle", "", Theme.HeadingSize + 4, Theme.Primary, bold: true);
        check.CoverTitle.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 120), new Vector2(0, -130));
        var badge = UiKit.Panel(s, "Badge", Theme.Accent, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -300));
        UiKit.Image(badge.Owner, "Icon", HomeArt.EyeClosed).Owner.Fill(50, 50, 50, 50);
        check.CoverHow = UiKit.Label(s, "TextCoverHow", "", Theme.BodySize - 4, Theme.Text, TextAnchor.UpperLeft);
        // The pivot at the top edge fixes where the text begins: the box runs from 680 to 1280
        // below the top, and the lines fill it downwards.
        check.CoverHow.Owner.Place(new Vector2(0.5f, 1), new Vector2(920, 600), new Vector2(0, -680), new Vector2(0.5f, 1));
        check.CoverHow.LineSpacing = 1.35f;
        Buttons(s, check, "准备好了");
        return s;
    }

    private static SceneObject TestScreen(SceneObject root, AcuityCheck check)
    {
        var s = Screen(root, "ScreenTest", "");
        // Full contrast: black on plain white wherever the child looks.
        s.Add(new UiPanel { Color = Color.White, CornerRadius = 0, RaycastTarget = false });
        check.TestEye = UiKit.Label(s, "TextTestEye", "", Theme.SmallSize, Theme.TextSoft);
        check.TestEye.Owner.Place(new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -50));
        // The side comes from the check's own OptotypeRoom, read once at build. With the pivot in
        // the middle, the E stays centred 620 below the top whatever that size is.
        var e = UiKit.Node(s, "Optotype").Place(new Vector2(0.5f, 1), new Vector2(check.OptotypeRoom, check.OptotypeRoom), new Vector2(0, -620), new Vector2(0.5f, 0.5f));
        check.Optotype = e.Add(new OptotypeView { RaycastTarget = false });

        // Centred on the same point as the E, so the star appears where the child is already
        // looking; it starts hidden.
        var cheer = UiKit.Node(s, "Cheer").Place(new Vector2(0.5f, 1), new Vector2(900, 600), new Vector2(0, -620), new Vector2(0.5f, 0.5f));
        UiKit.Image(cheer, "Star", HomeArt.StarIcon, Theme.Sun).Owner.Place(new Vector2(0.5f, 1), new Vector2(320, 320));
        check.CheerText = UiKit.Label(cheer, "TextCheer", "", Theme.TitleSize + 20, Theme.Primary, bold: true);
        check.CheerText.Owner.Place(new Vector2(0.5f, 0), new Vector2(900, 160), new Vector2(0, 40));
        cheer.SetActive(false);
        check.Cheer = cheer;

        // The parent's pad: four arrows round "can't see", below the E.
        var pad = new (Tumble? Answer, Vector2 At)[]
        {
            (Tumble.Right, new(290, 430)), (Tumble.Down, new(0, 200)), (Tumble.Left, new(-290, 430)), (Tumble.Up, new(0, 660)), (null, new(0, 430)),
        };
        // The pad and AnswerNames are matched by index, so reorder them together or a button gets
        // another direction's name. The check's Answers list ends up in this order too, with
        // "can't see" last.
        for (int i = 0; i < pad.Length; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own answer; null stands
            // for "can't see".
            var (answer, at) = pad[i];
            var b = UiKit.Button(s, AnswerNames[i], answer == null ? "看不清" : "", () => check.Answer(answer), answer == null ? Theme.TextSoft : Theme.Accent,
                textSize: Theme.BodySize, radius: answer == null ? 48 : 999);
            // The positions are centres, measured from the bottom edge. The middle button spans
            // 330 to 530 in height and the upper arrow starts at 555, which leaves 25 between
            // them; the lower arrow ends at 305, with the same gap.
            b.Owner.Place(new Vector2(0.5f, 0), answer == null ? new Vector2(250, 200) : new Vector2(210, 210), at, new Vector2(0.5f, 0.5f));
            if (answer is { } side) UiKit.Image(b.Owner, "Arrow", VisionArt.Arrow(side)).Owner.Fill(36, 36, 36, 36);
            check.Answers.Add(b);
        }
        return s;
    }

    private static SceneObject ResultScreen(SceneObject root, AcuityCheck check)
    {
        var s = Screen(root, "ScreenResult", "检查结果");
        // Eye 0 is the right eye and 1 the left, and ResultEyes and Retests are filled in that
        // order, so their indexes are eye numbers. The cards stand at -260 and -550: 260 high at a
        // pitch of 290, so 30 apart.
        for (int eye = 0; eye < 2; eye++)
        {
            var card = UiKit.Panel(s, "CardEye" + eye.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Card, 48, shadow: true);
            card.RaycastTarget = false;
            card.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 260), new Vector2(0, -260 - eye * 290));
            var line = UiKit.Label(card.Owner, "TextEye", "", Theme.BodySize - 4, Theme.Text, TextAnchor.MiddleLeft, bold: true);
            // The 250 kept free on the right is for the retest button, which takes 210 plus its
            // margin of 30.
            line.Owner.Fill(40, 10, 250, 10);
            line.MinFontSize = Theme.SmallSize;
            check.ResultEyes.Add(line);
            // A for loop has one variable for all its turns. Without this copy both retest buttons
            // would pass 2, its value after the loop.
            int e = eye;
            var retest = UiKit.Button(card.Owner, eye == 0 ? "ButtonRetestRight" : "ButtonRetestLeft", "重测" + AcuityCheck.EyeName(eye),
                () => check.ButtonRetest(e), Theme.Field, Theme.Primary, Theme.SmallSize, 999);
            retest.Owner.Place(new Vector2(1, 0.5f), new Vector2(210, 100), new Vector2(-30, 0), new Vector2(1, 0.5f));
            check.Retests.Add(retest);
        }
        // This line and the doctor's line below are built empty; their words are set through the
        // check's fields once there is a result.
        check.ResultPair = UiKit.Label(s, "TextResultPair", "", Theme.BodySize - 6, Theme.Text);
        check.ResultPair.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 90), new Vector2(0, -850));
        check.ResultDoctor = UiKit.Label(s, "TextSeeDoctor", "", Theme.BodySize - 4, Theme.Danger, bold: true);
        check.ResultDoctor.Owner.Place(new Vector2(0.5f, 1), new Vector2(940, 200), new Vector2(0, -960));
        UiKit.Label(s, "TextDisclaimer", AcuityCheck.Disclaimer, Theme.BodySize - 6, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(940, 80), new Vector2(0, -1200));
        UiKit.Label(s, "TextMeaning", "5 分记录和小数越大、logMAR 越小，看得越清楚；\n孩子的视力要和同龄孩子比，请听医生的解读。", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(940, 120), new Vector2(0, -1290));
        // Placed like the set-up screens' next button and calling the same handler, but made by
        // hand because this screen has no back link.
        var done = UiKit.Button(s, "ButtonNext", "完成", check.ButtonNext, Theme.Primary, textSize: Theme.HeadingSize, radius: 999);
        done.Owner.Place(new Vector2(0.5f, 0), new Vector2(760, 170), new Vector2(0, 230));
        return s;
    }
}
