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
    public static readonly (string Label, string Caption)[] Pictures = { ("小飞机", "左眼"), ("瓶子", "右眼") };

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
        help.Owner.Place(new Vector2(0.5f, 1), new Vector2(960, 420), new Vector2(0, -960));
        screen.Help = help;
        var settings = UiKit.Label(text, "TextSettings", "", Theme.MinTextSize, Theme.TextSoft);
        settings.Owner.Place(new Vector2(0.5f, 1), new Vector2(960, 80), new Vector2(0, -1400));
        screen.Settings = settings;

        var back = UiKit.Button(text, "ButtonGlassesBack", "返回", screen.ButtonBack, Theme.Primary, radius: 999);
        back.Owner.Place(new Vector2(0.5f, 0), new Vector2(640, Theme.ButtonHeight), new Vector2(0, 120));
    }
}

/// <summary>
/// The check screen's behaviour: turns binocular drawing on while it is shown, gives each picture to its eye
/// under the settings, and says what each eye should see.
/// </summary>
public sealed class GlassesCheck : Behaviour
{
    public readonly List<(EyeSide Side, UiImage Picture)> Pictures = new();
    public UiText? Help, Settings;

    protected override void OnActivate()
    {
        var choice = BinocularSettings.Current;
        var view = Runtime.Current!.Binocular;
        BinocularSettings.Apply(view, choice with { On = true }, on: true);
        foreach (var (side, picture) in Pictures) picture.Owner.Eye = view.RoleOf(side);

        string Side(EyeSide s) => s == EyeSide.Left ? "左眼" : "右眼";
        var fellow = choice.AmblyopicEye == EyeSide.Left ? EyeSide.Right : EyeSide.Left;
        string left = GlassesCheckScene.Pictures[0].Label, right = GlassesCheckScene.Pictures[1].Label;
        if (Help != null)
        {
            Help.Text = $"闭上右眼，只看到{left}；闭上左眼，只看到{right}：眼镜戴对了。\n" +
                        $"{Side(fellow)}是好眼，它看到的{(fellow == EyeSide.Left ? left : right)}会淡一些。\n" +
                        "看到的正好反过来？把眼镜换个方向，或改红色镜片的一边。";
        }
        if (Settings != null)
        {
            Settings.Text = $"弱视眼：{Side(choice.AmblyopicEye)} · 红色镜片：{Side(choice.RedLens)} · 好眼对比度：{choice.ContrastAfter(BinocularSettings.TrainingDays)}%";
        }
    }

    protected override void OnDeactivate() => Runtime.Current!.Binocular.Enabled = false;

    protected override void OnFrame()
    {
        if (Game.Input.BackPressed) ButtonBack();
    }

    public void ButtonBack()
    {
        Sounds.PlayClick();
        SceneManager.LoadScene("HomePage");
    }
}
