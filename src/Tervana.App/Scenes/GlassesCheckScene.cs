namespace Tervana.App.Scenes;

/// <summary>
/// The glasses check: one picture for each eye, side by side, drawn in binocular mode with the saved settings
/// (whether the mode is on or not), so a parent can see the glasses and the eye setting are right before play.
/// </summary>
public static class GlassesCheckScene
{
    public const string Name = "GlassesCheck";
    public const string Question = "闭上一只眼睛，你看到的是哪个？";

    /// <summary>The pictures: what the left eye sees, what the right eye sees.</summary>
    public static readonly (string Label, string Caption)[] Pictures = { ("小猫", "左眼"), ("瓶子", "右眼") };

    public static void Open() => SceneManager.LoadScene(Name);

    [SceneBuilder(Name)]
    public static void Build(SceneBuildContext _)
    {
        var canvas = UiKit.Canvas("GlassesCheckCanvas");
        var root = canvas.Owner;
        var bg = UiKit.Node(root, "Background");
        bg.Add(new UiPanel { Color = Theme.Background, GradientBottom = Theme.BackgroundBottom, CornerRadius = 0, RaycastTarget = false });
        var screen = root.Add(new GlassesCheck());
        // The words and the button are drawn over the red-cyan picture in their own colours, so a parent reads
        // them without the glasses on; only the test pictures go through the glasses' colours.
        var words = UiKit.Canvas("GlassesCheckWords", 1);
        words.OverEyes = true;
        var text = words.Owner;

        UiKit.Label(text, "Title", "检查红蓝眼镜", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -90));
        UiKit.Label(text, "TextQuestion", Question, Theme.HeadingSize - 4, Theme.Primary, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(980, 110), new Vector2(0, -210));

        var sprites = new[] { HomeArt.JetFireCard, HomeArt.BottleTapCard };
        for (int i = 0; i < 2; i++)
        {
            var side = i == 0 ? EyeSide.Left : EyeSide.Right;
            var card = UiKit.Panel(root, "Card" + Pictures[i].Caption, Color.White, 48, shadow: true);
            card.RaycastTarget = false;
            card.Owner.Place(new Vector2(0.5f, 1), new Vector2(470, 560), new Vector2((i - 0.5f) * 500, -360), new Vector2(0.5f, 1));
            var picture = UiKit.Image(card.Owner, "Picture" + (i == 0 ? "Left" : "Right"), sprites[i]);
            picture.Owner.Place(new Vector2(0.5f, 1), new Vector2(430, 330), new Vector2(0, -30), new Vector2(0.5f, 1));
            screen.Pictures.Add((side, picture));
            var slot = UiKit.Node(text, "Slot" + Pictures[i].Caption)
                .Place(new Vector2(0.5f, 1), new Vector2(470, 560), new Vector2((i - 0.5f) * 500, -360), new Vector2(0.5f, 1));
            UiKit.Label(slot, "Caption", Pictures[i].Caption + "：" + Pictures[i].Label, Theme.BodySize, Theme.Text, bold: true).Owner
                .Place(new Vector2(0.5f, 0), new Vector2(430, 110), new Vector2(0, 70));
        }

        var help = UiKit.Label(text, "TextHelp", "", Theme.MinTextSize, Theme.Text);
        help.Owner.Place(new Vector2(0.5f, 1), new Vector2(960, 300), new Vector2(0, -940));
        screen.Help = help;
        var settings = UiKit.Label(text, "TextSettings", "", Theme.MinTextSize, Theme.TextSoft);
        settings.Owner.Place(new Vector2(0.5f, 1), new Vector2(960, 80), new Vector2(0, -1230));
        screen.Settings = settings;

        // The steps for the family's glasses, then the checks of the eyes; each a small button in a grid.
        var steps = new (string Name, string Text, Action Open)[]
        {
            ("ButtonMatchStep", "亮度配平", () => screen.OpenStep(screen.MatchStep)),
            ("ButtonNullStep", "消除重影", () => screen.OpenStep(screen.NullStep)),
        }.Concat(BinocularCheckScenes.All.Select(c => (c.Button, c.Title + "检查", (Action)(() => SceneManager.LoadScene(c.Scene))))).ToArray();
        for (int i = 0; i < steps.Length; i++)
        {
            var (name, label, open) = steps[i];
            UiKit.Button(words.Owner, name, label, open, Theme.Secondary, textSize: Theme.SmallSize, radius: 999).Owner
                .Place(new Vector2(0.5f, 1), new Vector2(320, 120), new Vector2((i % 3 - 1) * 340, -1330 - i / 3 * 140));
        }

        var back = UiKit.Button(text, "ButtonGlassesBack", "返回", screen.ButtonBack, Theme.Primary, radius: 999);
        back.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 100));

        screen.Words = text;
        screen.MatchStep = MatchStep(root, screen);
        screen.NullStep = NullStep(root, screen);
    }

    /// <summary>
    /// The matching step: the left half for the red-lens eye, the right half for the other; the child says which
    /// is brighter until the two look the same.
    /// </summary>
    private static SceneObject MatchStep(SceneObject root, GlassesCheck screen)
    {
        var step = UiKit.Panel(root, "StepMatch", Color.Black, 0).Owner;
        foreach (var (name, x) in new[] { ("HalfRedLens", 0f), ("HalfCyanLens", 0.5f) })
        {
            var half = UiKit.Panel(step, name, BinocularCheckScenes.MeanGrey, 0);
            half.RaycastTarget = false;
            half.Owner.Rect!.AnchorMin = new Vector2(x, 0.32f);
            half.Owner.Rect.AnchorMax = new Vector2(x + 0.5f, 0.78f);
            half.Owner.Rect.OffsetMin = half.Owner.Rect.OffsetMax = Vector2.Zero;
            if (x == 0) screen.RedHalf = half; else screen.CyanHalf = half;
        }
        screen.MatchText = UiKit.Label(step, "TextMatch", "", Theme.BodySize - 6, Color.White);
        screen.MatchText.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 300), new Vector2(0, -60));
        var answers = new (string Name, string Text, int Answer)[] { ("ButtonLeftBrighter", "左边亮", -1), ("ButtonSameBright", "一样亮", 0), ("ButtonRightBrighter", "右边亮", 1) };
        for (int i = 0; i < answers.Length; i++)
        {
            var (name, text, answer) = answers[i];
            UiKit.Button(step, name, text, () => screen.ButtonBrighter(answer), Theme.Secondary, radius: 999).Owner
                .Place(new Vector2(0.5f, 0), new Vector2(300, 140), new Vector2((i - 1) * 330, 360));
        }
        UiKit.Button(step, "ButtonMatchDone", "完成", screen.CloseStep, Theme.Primary, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(560, Theme.ButtonHeight), new Vector2(0, 100));
        step.SetActive(false);
        return step;
    }

    /// <summary>
    /// The nulling step: stripes for the red-lens eye alone; through the cyan lens the leak shows them faintly,
    /// and the child turns the cancelling copy up until they are gone.
    /// </summary>
    private static SceneObject NullStep(SceneObject root, GlassesCheck screen)
    {
        var step = UiKit.Panel(root, "StepNull", BinocularCheckScenes.MeanGrey, 0).Owner;
        var stripes = UiKit.Image(step, "StripesRedLens", GratingArt.Vertical, preserveAspect: false);
        stripes.Kind = ImageKind.Tiled;
        stripes.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 760), new Vector2(0, 150));
        screen.NullStripes = stripes;
        screen.NullText = UiKit.Label(step, "TextNull", "", Theme.BodySize - 6, Color.Black);
        screen.NullText.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 300), new Vector2(0, -60));
        screen.NullValue = UiKit.Label(step, "TextNullValue", "", Theme.BodySize, Color.Black, bold: true);
        screen.NullValue.Owner.Place(new Vector2(0.5f, 0), new Vector2(300, 140), new Vector2(0, 360));
        UiKit.Button(step, "ButtonNullLess", "−", () => screen.ButtonNull(-1), Theme.Secondary, textSize: Theme.HeadingSize, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(200, 140), new Vector2(-330, 360));
        UiKit.Button(step, "ButtonNullMore", "+", () => screen.ButtonNull(1), Theme.Secondary, textSize: Theme.HeadingSize, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(200, 140), new Vector2(330, 360));
        UiKit.Button(step, "ButtonNullDone", "看不见了", screen.CloseStep, Theme.Primary, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(560, Theme.ButtonHeight), new Vector2(0, 100));
        step.SetActive(false);
        return step;
    }
}

/// <summary>
/// The check screen's behaviour: turns binocular drawing on while it is shown, gives each picture to its eye
/// under the settings, and says what each eye should see. Its two steps tune the drawing to the family's
/// glasses and keep what they find for the account.
/// </summary>
public sealed class GlassesCheck : Behaviour
{
    public const string Matched = "亮度配平已保存", Nulled = "重影补偿已保存";
    /// <summary>The first step of the matching, as a ratio; halved (in log) at every turn down to the last.</summary>
    public const float FirstMatchStep = 1.25f, LastMatchStep = 1.03f;
    public const float NullIncrement = 0.01f;

    public readonly List<(EyeSide Side, UiImage Picture)> Pictures = new();
    public UiText? Help, Settings, MatchText, NullText, NullValue;
    public SceneObject? MatchStep, NullStep;
    /// <summary>The canvas of words and buttons drawn over the eyes in their own colours.</summary>
    public SceneObject? Words;
    public UiPanel? RedHalf, CyanHalf;
    public UiImage? NullStripes;
    private float _matchStep = FirstMatchStep;
    private int _lastAnswer;

    /// <summary>The step open now, or null.</summary>
    public SceneObject? OpenStepNow { get; private set; }

    protected override void OnActivate()
    {
        var choice = BinocularSettings.Current;
        var view = Runtime.Current!.Binocular;
        BinocularSettings.Apply(view, choice with { On = true }, on: true);
        foreach (var (side, picture) in Pictures) picture.Owner.Eye = view.RoleOf(side);
        var cyan = choice.RedLens.Other();
        if (RedHalf != null) RedHalf.Owner.Eye = view.RoleOf(choice.RedLens);
        if (CyanHalf != null) CyanHalf.Owner.Eye = view.RoleOf(cyan);
        if (NullStripes != null) NullStripes.Owner.Eye = view.RoleOf(choice.RedLens);

        var fellow = choice.AmblyopicEye.Other();
        string left = GlassesCheckScene.Pictures[0].Label, right = GlassesCheckScene.Pictures[1].Label;
        if (Help != null)
        {
            Help.Text = $"闭上右眼，只看到{left}；闭上左眼，只看到{right}：眼镜戴对了。\n" +
                        $"{BinocularCheckScreen.Side(fellow)}是好眼，它看到的{(fellow == EyeSide.Left ? left : right)}会淡一些。\n" +
                        "看到的正好反过来？把眼镜换个方向，或改红色镜片的一边。";
        }
        ShowSettings();
        if (MatchText != null)
            MatchText.Text = "戴好眼镜，两只眼睛都睁开。\n左右两边哪边更亮？一样亮了就点“一样亮”。";
        if (NullText != null)
            NullText.Text = $"闭上{BinocularCheckScreen.Side(choice.RedLens)}，只用{BinocularCheckScreen.Side(cyan)}看。\n还能看到淡淡的条纹吗？点“+”，直到条纹看不见。";
        ShowNull();
    }


    private void ShowSettings()
    {
        if (Settings == null) return;
        var choice = BinocularSettings.Current;
        Settings.Text = $"弱视眼：{BinocularCheckScreen.Side(choice.AmblyopicEye)} · 红色镜片：{BinocularCheckScreen.Side(choice.RedLens)} · 好眼对比度：{BinocularSettings.ContrastNow(choice)}%" +
            $" · 配平 {BinocularSettings.Balance:0.00} · 重影补偿 {BinocularSettings.Crosstalk * 100:0}%";
    }

    private void ShowNull()
    {
        if (NullValue != null) NullValue.Text = $"{Runtime.Current!.Binocular.Crosstalk * 100:0}%";
    }

    public void OpenStep(SceneObject? step)
    {
        if (step == null) return;
        CloseStep();
        step.SetActive(true);
        OpenStepNow = step;
        // The step fills the screen; the words drawn over the eyes would cover it.
        Words?.SetActive(false);
        // The steps compare the lenses, so each eye gets its half as drawn.
        Runtime.Current!.Binocular.FellowContrast = 1f;
        _matchStep = FirstMatchStep;
        _lastAnswer = 0;
        ShowNull();
    }

    public void CloseStep()
    {
        if (OpenStepNow == NullStep && NullStep != null)
        {
            BinocularSettings.Crosstalk = Runtime.Current!.Binocular.Crosstalk;
            GlobalCanvas.Instance?.OpenWarning(Nulled);
        }
        OpenStepNow?.SetActive(false);
        OpenStepNow = null;
        Words?.SetActive(true);
        Runtime.Current!.Binocular.FellowContrast = BinocularSettings.ContrastNow(BinocularSettings.Current) / 100f;
        ShowSettings();
    }

    /// <summary>
    /// One answer of the matching: -1 the left (red-lens) half looks brighter, 1 the right, 0 the same. The cyan
    /// side is brightened or dimmed against the red by the step, which shrinks at every change of answer; the
    /// same brightness keeps the balance for the account.
    /// </summary>
    public void ButtonBrighter(int answer)
    {
        var view = Runtime.Current!.Binocular;
        if (answer == 0 || _matchStep <= LastMatchStep && _lastAnswer != 0 && answer != _lastAnswer)
        {
            BinocularSettings.Balance = view.Balance;
            GlobalCanvas.Instance?.OpenWarning(Matched);
            CloseStep();
            return;
        }
        if (_lastAnswer != 0 && answer != _lastAnswer) _matchStep = MathF.Max(LastMatchStep, MathF.Sqrt(_matchStep));
        _lastAnswer = answer;
        view.Balance = answer < 0 ? view.Balance * _matchStep : view.Balance / _matchStep;
    }

    public void ButtonNull(int direction)
    {
        var view = Runtime.Current!.Binocular;
        view.Crosstalk = MathF.Round((view.Crosstalk + direction * NullIncrement) * 100) / 100;
        ShowNull();
    }

    /// <summary>
    /// Undoes the switch made in OnActivate, so the forced mode does not carry over into the next
    /// scene, whatever the saved setting is.
    /// </summary>
    protected override void OnDeactivate() => Runtime.Current!.Binocular.Enabled = false;

    protected override void OnFrame()
    {
        if (!Game.Input.BackPressed) return;
        if (OpenStepNow != null) CloseStep();
        else ButtonBack();
    }

    public void ButtonBack()
    {
        Sounds.PlayClick();
        SceneManager.LoadScene("HomePage");
    }
}
