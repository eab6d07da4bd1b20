using System.Globalization;

namespace Tervana.App.Scenes;

/// <summary>
/// The binocular checks, each a scene of its own drawn in red-cyan whatever the play setting: the dichoptic
/// balance test ("BalanceCheck"), the four lights ("FourLightsCheck") and random-dot stereo ("StereoCheck").
/// Each is its procedure (Scripts/Binocular) with a thin screen on top; results go to the record.
/// </summary>
public static class BinocularCheckScenes
{
    public const string Balance = "BalanceCheck", FourLights = "FourLightsCheck", Stereo = "StereoCheck";

    /// <summary>The checks as a list, for wherever checks are offered: scene, button name, title, what it finds.</summary>
    public static readonly (string Scene, string Button, string Title, string What)[] All =
    {
        (Balance, "ButtonBalanceCheck", "双眼平衡", "找到好眼对比度的起点"),
        (FourLights, "ButtonFourLightsCheck", "四点灯", "融合还是抑制"),
        (Stereo, "ButtonStereoCheck", "立体视", "随机点立体图"),
    };

    /// <summary>About the stripes' mean luminance at full contrast (188.6), so the fellow eye's contrast is taken around the stripes' own mean.</summary>
    internal static readonly Color MeanGrey = new(188, 188, 188);

    private static (SceneObject Root, SceneObject Words, T Screen) Frame<T>(string name, string title, Color background) where T : BinocularCheckScreen, new()
    {
        var canvas = UiKit.Canvas(name + "Canvas");
        var root = canvas.Owner;
        var bg = UiKit.Node(root, "Background");
        bg.Add(new UiPanel { Color = background, CornerRadius = 0, RaycastTarget = false });
        var screen = root.Add(new T());
        // The words and buttons are for the parent, who may read them without the glasses: drawn in their own
        // colours over the red-cyan picture, as in the glasses check; only the test pictures go through the lenses.
        var wordsCanvas = UiKit.Canvas(name + "Words", 1);
        wordsCanvas.OverEyes = true;
        var words = wordsCanvas.Owner;
        var ink = background.R + background.G + background.B > 3 * 128 ? Theme.Text : Color.White;
        UiKit.Label(words, "Title", title, Theme.HeadingSize, ink, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -80));
        screen.Prompt = UiKit.Label(words, "TextPrompt", "", Theme.BodySize - 6, ink);
        screen.Prompt.Owner.Place(new Vector2(0.5f, 1), new Vector2(980, 200), new Vector2(0, -220));
        screen.Result = UiKit.Label(words, "TextResult", "", Theme.BodySize - 4, ink, bold: true);
        screen.Result.Owner.Place(new Vector2(0.5f, 0), new Vector2(980, 200), new Vector2(0, 520));
        UiKit.Button(words, "ButtonCheckBack", "返回", screen.ButtonBack, Theme.Primary, radius: 999).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(560, Theme.ButtonHeight), new Vector2(0, 100));
        return (root, words, screen);
    }

    private static UiButton Answer(SceneObject root, string name, string text, Action onClick, float x, float y, float width = 300)
    {
        var b = UiKit.Button(root, name, text, onClick, Theme.Secondary, radius: 999);
        b.Owner.Place(new Vector2(0.5f, 0), new Vector2(width, 140), new Vector2(x, y));
        return b;
    }

    [SceneBuilder(Balance)]
    public static void BuildBalance(SceneBuildContext _)
    {
        var (root, words, screen) = Frame<BalanceCheck>(Balance, "双眼平衡检查", MeanGrey);
        foreach (var eye in new[] { Eye.Amblyopic, Eye.Fellow })
        {
            var stripes = UiKit.Image(root, eye == Eye.Amblyopic ? "StripesAmblyopic" : "StripesFellow", GratingArt.Diagonal, preserveAspect: false);
            stripes.Kind = ImageKind.Tiled;
            stripes.Owner.Eye = eye;
            stripes.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 760), new Vector2(0, 120));
            if (eye == Eye.Amblyopic) screen.Amblyopic = stripes; else screen.FellowStripes = stripes;
        }
        screen.Answers.Add(Answer(words, "ButtonLeanRight", "向右斜 ╱", () => screen.ButtonLean(rightUp: true), -240, 330, 420));
        screen.Answers.Add(Answer(words, "ButtonLeanLeft", "向左斜 ╲", () => screen.ButtonLean(rightUp: false), 240, 330, 420));
    }

    [SceneBuilder(FourLights)]
    public static void BuildFourLights(SceneBuildContext _)
    {
        var (root, words, screen) = Frame<FourLightsCheck>(FourLights, "四点灯检查", new Color(16, 16, 20));
        // A diamond of lights: the top one for the red-lens eye, left and right for the cyan-lens eye, the bottom for both.
        var places = new[] { ("LightTop", new Vector2(0, 360)), ("LightLeft", new Vector2(-230, 130)), ("LightRight", new Vector2(230, 130)), ("LightBottom", new Vector2(0, -100)) };
        foreach (var (name, at) in places)
        {
            var light = UiKit.Panel(root, name, Color.White, 999);
            light.RaycastTarget = false;
            light.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), at);
            screen.Lights.Add(light);
        }
        for (int i = 0; i < FourLightsSeen.Length; i++)
        {
            int seen = FourLightsSeen[i];
            screen.Answers.Add(Answer(words, "ButtonLights" + seen, seen.ToString(CultureInfo.InvariantCulture) + " 个", () => screen.ButtonSeen(seen),
                (i - 1.5f) * 240, 330, 210));
        }
    }

    private static readonly int[] FourLightsSeen = Scripts.Binocular.FourLights.Answers;

    [SceneBuilder(Stereo)]
    public static void BuildStereo(SceneBuildContext _)
    {
        var (root, words, screen) = Frame<StereoCheck>(Stereo, "立体视检查", new Color(16, 16, 20));
        foreach (var side in new[] { EyeSide.Left, EyeSide.Right })
        {
            var dots = UiKit.Image(root, side == EyeSide.Left ? "DotsLeftEye" : "DotsRightEye", null, preserveAspect: false);
            dots.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(StereoCheck.FieldSize, StereoCheck.FieldSize), new Vector2(0, 140));
            screen.Dots.Add((side, dots));
        }
        var places = new[] { ("ButtonStereoUp", "上", 0f, 520f), ("ButtonStereoLeft", "左", -300f, 420f), ("ButtonStereoRight", "右", 300f, 420f), ("ButtonStereoDown", "下", 0f, 320f) };
        for (int i = 0; i < places.Length; i++)
        {
            var (name, text, x, y) = places[i];
            int where = i;
            screen.Answers.Add(Answer(words, name, text, () => screen.ButtonWhere(where), x, y, 220));
        }
    }
}

/// <summary>A check's screen: binocular drawing on while shown, a prompt, a result, the answers and the way back.</summary>
public abstract class BinocularCheckScreen : Behaviour
{
    public UiText? Prompt, Result;
    public readonly List<UiButton> Answers = new();

    protected BinocularView View => Runtime.Current!.Binocular;
    protected BinocularChoice Choice { get; private set; } = BinocularChoice.Default;

    protected override void OnActivate()
    {
        Choice = BinocularSettings.Current;
        BinocularSettings.Apply(View, Choice with { On = true }, on: true);
        Begin();
    }

    protected abstract void Begin();

    protected override void OnDeactivate() => Runtime.Current!.Binocular.Enabled = false;

    protected override void OnFrame()
    {
        if (Game.Input.BackPressed) ButtonBack();
    }

    public void ButtonBack() => SceneManager.LoadScene(GlassesCheckScene.Name);

    /// <summary>The test is over: the answers go, the result shows.</summary>
    protected void Finish(string words)
    {
        foreach (var a in Answers) a.Owner.SetActive(false);
        if (Result != null) Result.Text = words;
        if (Prompt != null) Prompt.Text = "检查完成，结果已记录。";
    }

    /// <summary>The eye as the checks name it.</summary>
    internal static string Side(EyeSide s) => s == EyeSide.Left ? "左眼" : "右眼";
}

/// <summary>The balance test's screen: opposite tilts to the two eyes, the fellow eye's at the staircase's contrast.</summary>
public sealed class BalanceCheck : BinocularCheckScreen
{
    public UiImage? Amblyopic, FellowStripes;
    public BalanceStaircase Staircase { get; private set; } = new();
    /// <summary>True when the amblyopic eye's stripes lean right (╱) in this trial.</summary>
    public bool AmblyopicRightUp { get; private set; }
    public float? ResultContrast { get; private set; }

    protected override void Begin()
    {
        Staircase = new BalanceStaircase();
        ResultContrast = null;
        if (Prompt != null) Prompt.Text = "戴好红蓝眼镜，两只眼睛都睁开。\n条纹往哪边斜？看不清也选一个。";
        if (Result != null) Result.Text = "";
        Next();
    }

    private void Next()
    {
        AmblyopicRightUp = GameRandom.Range(0, 2) == 0;
        var right = GratingArt.Diagonal;
        var left = GratingArt.ForCanvas(GratingArt.Diagonal, 100, new Vector3(-1, 1, 1));
        if (Amblyopic != null) Amblyopic.Sprite = AmblyopicRightUp ? right : left;
        if (FellowStripes != null) FellowStripes.Sprite = AmblyopicRightUp ? left : right;
        // The staircase goes below the lowest play contrast; the view takes it for this trial only.
        View.FellowContrast = Staircase.Contrast;
    }

    public void ButtonLean(bool rightUp)
    {
        if (Staircase.Done) return;
        Staircase.Answer(sawFellow: rightUp != AmblyopicRightUp);
        if (!Staircase.Done)
        {
            Next();
            return;
        }
        int percent = (int)MathF.Round(Staircase.Result * 100);
        ResultContrast = Staircase.Result;
        int start = BinocularSettings.SaveBalancePoint(percent, TrainingRecord.Today);
        CheckRecord.Write(CheckRecord.Balance, FormattableString.Invariant($"{percent}%"));
        View.FellowContrast = start / 100f;
        Finish(BinocularSettings.ContrastByDoctor
            ? $"平衡点：好眼对比度 {percent}%\n医生设定了好眼对比度，训练仍按医生的 {start}%"
            : $"平衡点：好眼对比度 {percent}%\n双眼训练从 {start}% 开始");
    }
}

/// <summary>The four lights' screen.</summary>
public sealed class FourLightsCheck : BinocularCheckScreen
{
    public readonly List<UiPanel> Lights = new();
    public FourLightsResult? Found { get; private set; }

    protected override void Begin()
    {
        Found = null;
        var red = Choice.RedLens;
        var cyan = red.Other();
        // Top: the red-lens eye's; left and right: the cyan-lens eye's; bottom: both.
        var eyes = new Eye?[] { View.RoleOf(red), View.RoleOf(cyan), View.RoleOf(cyan), Eye.Both };
        for (int i = 0; i < Lights.Count && i < eyes.Length; i++) Lights[i].Owner.Eye = eyes[i];
        // Full contrast for both eyes: the check is of the eyes, not of the training's balance.
        View.FellowContrast = 1f;
        if (Prompt != null) Prompt.Text = "戴好红蓝眼镜，两只眼睛都睁开。\n一共看到几个灯？";
        if (Result != null) Result.Text = "";
    }

    public void ButtonSeen(int seen)
    {
        if (Found != null) return;
        var r = FourLights.Read(seen, Choice.RedLens);
        Found = r;
        CheckRecord.Write(CheckRecord.FourLights, Scripts.Binocular.FourLights.Code(r));
        Finish(Scripts.Binocular.FourLights.Words(r));
    }
}

/// <summary>
/// The stereo test's screen: each eye gets its own random-dot picture, the same dots but for a square whose
/// dots are shifted sideways between the two; drawn pixel for pixel, with the dots' edges covering part of a
/// pixel, so a shift finer than a pixel is drawn too.
/// </summary>
public sealed class StereoCheck : BinocularCheckScreen
{
    public const float FieldSize = 720;
    private const int DotPx = 3;
    public readonly List<(EyeSide Side, UiImage Image)> Dots = new();
    public StereoProcedure? Procedure { get; private set; }
    /// <summary>Where the square is in this trial: 0 up, 1 left, 2 right, 3 down.</summary>
    public int Where { get; private set; }

    protected override void Begin()
    {
        foreach (var (side, image) in Dots) image.Owner.Eye = View.RoleOf(side);
        View.FellowContrast = 1f;
        float ppd = GratingFigures.PixelsPerDegreeAt(GratingSettings.PixelsPerMm.PixelsPerMm, GratingSettings.ViewingDistanceCm);
        Procedure = new StereoProcedure(ppd);
        if (Prompt != null)
            Prompt.Text = $"戴好红蓝眼镜，坐在 {GratingSettings.ViewingDistanceCm} 厘米远。\n点子里藏着一个浮起来的方块，它在哪边？";
        if (Result != null) Result.Text = "";
        Next();
    }

    private void Next()
    {
        Where = GameRandom.Range(0, 4);
        var canvas = Dots.Count > 0 ? Dots[0].Image.Owner.GetInParent<Canvas>() : null;
        float scale = canvas?.ScaleFactor ?? 1f;
        int size = Math.Max(16, (int)MathF.Round(FieldSize * scale));
        var (left, right) = Pictures(size, Procedure!.ShiftPx, Where, GameRandom.Range(0, int.MaxValue));
        foreach (var (side, image) in Dots)
            image.Sprite = new Sprite(side == EyeSide.Left ? left : right, name: "stereo-dots");
    }

    /// <summary>
    /// The two eyes' pictures, <paramref name="size"/> pixels square: random dots, and in the square at
    /// <paramref name="where"/> other random dots drawn half the shift to the right for the left eye and half to
    /// the left for the right eye, so the square stands out toward the child.
    /// </summary>
    public static (Texture Left, Texture Right) Pictures(int size, float shiftPx, int where, int seed)
    {
        var rng = new Random(seed);
        int cells = size / DotPx + 2;
        var back = new bool[cells * cells];
        var front = new bool[cells * cells];
        for (int i = 0; i < back.Length; i++) { back[i] = rng.Next(2) == 0; front[i] = rng.Next(2) == 0; }
        int q = size / 4;
        var (cx, cy) = where switch { 0 => (size / 2, q), 1 => (q, size / 2), 2 => (size - q, size / 2), _ => (size / 2, size - q) };
        int half = size / 7;
        Texture Paint(float offset)
        {
            var t = new Texture(size, size) { Smooth = false };
            var px = t.Pixels;
            for (int y = 0; y < size; y++)
            {
                bool rowIn = Math.Abs(y - cy) < half;
                for (int x = 0; x < size; x++)
                {
                    bool inside = rowIn && Math.Abs(x - cx) < half;
                    float v = inside ? Covered(front, cells, x - offset, y) : Covered(back, cells, x, y);
                    byte b = (byte)MathF.Round(v * 255f);
                    int i = (y * size + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = b;
                    px[i + 3] = 255;
                }
            }
            t.MarkChanged();
            return t;
        }
        return (Paint(shiftPx / 2), Paint(-shiftPx / 2));
    }

    /// <summary>The share of the pixel [x, x + 1) covered by white dots of the grid, in linear light.</summary>
    private static float Covered(bool[] dots, int cells, float x, int y)
    {
        int row = y / DotPx % cells;
        float a = x / DotPx, b = (x + 1) / DotPx;
        int c0 = (int)MathF.Floor(a), c1 = (int)MathF.Floor(b);
        float sum = 0;
        for (int c = c0; c <= c1; c++)
        {
            float lo = MathF.Max(a, c), hi = MathF.Min(b, c + 1);
            if (hi > lo && dots[row * cells + ((c % cells) + cells) % cells]) sum += hi - lo;
        }
        // The covered share is a share of light: drawn in sRGB it is encoded first.
        return Srgb.FromLinear(sum * DotPx) / 255f;
    }

    public void ButtonWhere(int where)
    {
        if (Procedure is not { Done: false } p) return;
        p.Answer(where == Where);
        if (!p.Done)
        {
            Next();
            return;
        }
        string floor = p.FloorArcsec.ToString("0", CultureInfo.InvariantCulture);
        CheckRecord.Write(CheckRecord.Stereo, p.Passed is { } a
            ? FormattableString.Invariant($"{a} arcsec (floor {floor})")
            : FormattableString.Invariant($"none of {StereoProcedure.Levels[0]} arcsec (floor {floor})"));
        Finish(p.Passed is { } arcsec
            ? $"立体视：{arcsec} 角秒\n这块屏幕在这个距离最细能显示 {floor} 角秒"
            : $"没有看出 {StereoProcedure.Levels[0]} 角秒的方块\n这块屏幕在这个距离最细能显示 {floor} 角秒");
    }
}
