namespace Tervana.App.Scenes;

/// <summary>The start scene: a cheerful splash for two seconds while the app routes, carrying the overlay.</summary>
public static class StartScene
{
    public const string Name = "Start";

    [SceneBuilder(Name)]
    public static void Build(SceneBuildContext ctx)
    {
        var canvas = UiKit.Canvas("SplashCanvas");
        var root = canvas.Owner;
        var bg = UiKit.Node(root, "Background");
        bg.Add(new UiPanel { Color = Color.Hex("#BFE9FF"), GradientBottom = Theme.Background, CornerRadius = 0, RaycastTarget = false });

        var picture = UiKit.Image(root, "Picture", null);
        picture.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(980, 828), new Vector2(0, 260));
        picture.Owner.Add(new PaintedAfterFirstFrame());
        UiKit.Label(root, "AppName", "Tervana", 150, Theme.PrimaryDark, bold: true).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 190), new Vector2(0, -300));
        UiKit.Label(root, "Tagline", "快乐视觉训练 · 每天一点点进步", Theme.HeadingSize * 0.85f, Theme.Text).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 90), new Vector2(0, -430));
        var dots = UiKit.Node(root, "Loading").Place(new Vector2(0.5f, 0f), new Vector2(300, 60), new Vector2(0, 220));
        dots.Add(new LoadingDots());

        root.Add(new InitAsset());
        OverlayScene.Build();
    }
}

/// <summary>
/// The splash picture, painted once the first frame is on screen and faded in when it is ready, so the window
/// shows its colours and name without waiting for it.
/// </summary>
public sealed class PaintedAfterFirstFrame : Behaviour
{
    public const float FadeSeconds = 0.25f;
    private Task<Sprite>? _painting;
    private double _shownAt = -1;
    private bool _done;

    protected override void OnCreate() => Owner.Get<UiImage>()!.Color = Color.White with { A = 0 };

    protected override void OnFrame()
    {
        if (_done) return;
        var image = Owner.Get<UiImage>()!;
        if (_painting == null)
        {
            // The first frame is drawn after this hook: ask from the second on.
            if (GameTime.FrameCount > 1) _painting = AppArt.SplashPictureSoon();
            return;
        }
        if (_shownAt < 0)
        {
            if (!_painting.IsCompleted) return;
            image.Sprite = AppArt.SplashPicture;
            _shownAt = GameTime.RealTime;
        }
        float k = Math.Clamp((float)((GameTime.RealTime - _shownAt) / FadeSeconds), 0, 1);
        image.Color = Color.White with { A = (byte)MathF.Round(k * 255) };
        _done = k >= 1;
    }
}

/// <summary>Three dots that bounce in turn while the app starts.</summary>
public sealed class LoadingDots : Behaviour
{
    private readonly List<SceneObject> _dots = new();
    private static readonly Color[] Colors = { Theme.Primary, Theme.Sun, Theme.Secondary };

    protected override void OnCreate()
    {
        for (int i = 0; i < 3; i++)
        {
            // The x offsets are -80, 0 and 80. OnFrame writes the whole position again, so its
            // spacing must match this one.
            var d = UiKit.Panel(Owner, $"Dot{i}", Colors[i], 999).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2((i - 1) * 80, 0));
            _dots.Add(d);
        }
    }

    protected override void OnFrame()
    {
        double t = GameTime.RealTime;
        for (int i = 0; i < _dots.Count; i++)
        {
            // The phase 6t repeats about every 1.05 seconds and each dot runs 0.9 / 6 = 0.15
            // seconds behind the one before. Max cuts off the negative half of the sine, so a dot
            // rises to 24 and then rests for half the cycle.
            float y = MathF.Max(0, MathF.Sin((float)(t * 6 - i * 0.9))) * 24;
            _dots[i].Rect!.AnchoredPosition = new Vector2((i - 1) * 80, y);
        }
    }
}
