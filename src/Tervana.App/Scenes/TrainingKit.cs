namespace Tervana.App.Scenes;

/// <summary>
/// The pieces every game scene carries: the drifting grating behind the world, a world camera that draws
/// the game over it, and the training overlay with the grating choice and the way home.
/// </summary>
public static class TrainingKit
{
    /// <summary>Behind every other canvas that draws behind the world.</summary>
    public const int GratingSortOrder = -100;
    /// <summary>Over a game's own screens (sort order 0 and up), under the global overlay.</summary>
    public const int OverlaySortOrder = 500;

    /// <summary>Which eyes see the kit's parts in binocular play, in every game beside the game's own map.</summary>
    public static readonly IReadOnlyList<EyeRule> EyeMap = new[]
    {
        EyeRule.Amblyopic("RasterCanvas", "the grating, the training stimulus"),
        EyeRule.Both("TrainCanvas", "the training overlay"),
    };

    /// <summary>
    /// The grating canvas: a reference rectangle the size of the screen (it bounds the drift) and a target
    /// rectangle that fills it and carries the tiled stripes. It starts with the grating chosen last.
    /// </summary>
    public static RasterICanvas AddGrating(List<RasterConfigs>? configs = null)
    {
        var canvas = UiKit.Canvas("RasterCanvas", GratingSortOrder, CanvasMode.BehindWorld);
        var root = canvas.Owner;
        // The stimulus is for the amblyopic eye; in binocular mode the fellow eye sees the paper behind it.
        root.Eye = Eye.Amblyopic;
        root.Add(new BinocularPlay());
        var reference = UiKit.Node(root, "RasterRect");
        var target = UiKit.Node(root, "TrageRect");
        var image = target.Add(new UiImage { Kind = ImageKind.Tiled, RaycastTarget = false });
        var window = UiKit.Node(root, "GentleWindow");
        var windowImage = window.Add(new UiImage { RaycastTarget = false });
        window.SetActive(false);
        // The logbook counts the frames the grating is seen.
        root.Add(new TrainingRecorder());
        root.Add(new DailyMoments());
        return root.Add(new RasterICanvas
        {
            Window = windowImage,
            RasterRectTransform = reference.Rect,
            RCanvas = canvas,
            TrageRect = target.Rect,
            ImageRun = image,
            Configs = configs ?? GratingArt.Configs(),
        });
    }

    /// <summary>
    /// A camera for the game's world that leaves the grating visible: the world is drawn over the canvas
    /// behind it, and the frame is cleared in the grating's paper colour.
    /// </summary>
    public static WorldCamera AddWorldCamera(float halfHeight = 5f, string name = "Main Camera")
    {
        var o = new SceneObject(name);
        o.LocalPosition = new Vector3(0, 0, -10);
        return o.Add(new WorldCamera { HalfHeight = halfHeight, ClearBackground = false, Background = GratingArt.Paper });
    }

    /// <summary>
    /// Set by a game that goes back from its play to its own menu: the grating was chosen on the way in, so
    /// the menu's overlay does not ask again. The next overlay built with the default choice clears it.
    /// </summary>
    public static bool ChoiceMadeInGame { get => AppSession.Current.Part<Kit>().ChoiceMadeInGame; set => AppSession.Current.Part<Kit>().ChoiceMadeInGame = value; }

    private sealed class Kit
    {
        public bool ChoiceMadeInGame;
    }

    /// <summary>
    /// The training overlay: a way home in the upper-left corner, a grating button in the upper-right one,
    /// and the grating choice (toggles "0", "1", "2" and "3" for a surprise), shown at once when asked;
    /// by default it is asked unless the game has just come back to its menu.
    /// </summary>
    public static TrainMainPanel AddTrainOverlay(bool? openChoice = null)
    {
        bool ask = openChoice ?? !ChoiceMadeInGame;
        if (openChoice == null) ChoiceMadeInGame = false;
        var canvas = UiKit.Canvas("TrainCanvas", OverlaySortOrder);
        var root = canvas.Owner;
        var panel = root.Add(new TrainMainPanel());

        var open = CornerButton(root, "ButtonRaster", "换条纹", HomeArt.StarIcon, Theme.Accent, left: false);
        open.OnClick.AddListener(panel.OpenRaster);
        panel.ImageRaster = RasterChoice(root, panel);
        // The way home is the only one out of a game, so it stays over the choice's dimmer.
        var quit = CornerButton(root, "ButtonQuitTrain", "返回训练", HomeArt.TrainIcon, Theme.Primary, left: true);
        quit.OnClick.AddListener(panel.ButtonQuitTrain);

        if (ask) panel.OpenRaster();
        else panel.ImageRaster.SetActive(false);
        return panel;
    }

    /// <summary>A pill in a top corner: a round icon and a short label.</summary>
    private static UiButton CornerButton(SceneObject root, string name, string text, Sprite icon, Color color, bool left)
    {
        var button = UiKit.Button(root, name, "", null, Color.White.WithAlpha(0.94f), radius: 999);
        var anchor = new Vector2(left ? 0 : 1, 1);
        button.Owner.Place(anchor, new Vector2(330, 120), new Vector2(left ? 36 : -36, -40));
        var badge = UiKit.Panel(button.Owner, "Badge", color, 999);
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(12, 0));
        UiKit.Image(badge.Owner, "Icon", icon).Owner.Fill(18, 18, 18, 18);
        var label = UiKit.Label(button.Owner, "Text", text, Theme.SmallSize + 4, Theme.Text, TextAnchor.MiddleLeft, bold: true);
        label.Owner.Fill(124, 0, 16, 0);
        return button;
    }

    private static readonly (string Name, string Label)[] Choices =
    {
        ("0", "竖条纹"), ("1", "横条纹"), ("2", "斜条纹"), ("3", "随机"),
    };

    /// <summary>The choice card: four big picture toggles in a row, so it fits portrait and landscape alike.</summary>
    private static SceneObject RasterChoice(SceneObject root, TrainMainPanel panel)
    {
        var dim = UiKit.Dimmer(root, "ImageRaster");
        var card = UiKit.Panel(dim, "Card", Theme.Card, 60, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(1010, 700));
        UiKit.Label(card, "Title", "选择训练条纹", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(900, 90), new Vector2(0, -50));
        UiKit.Label(card, "Hint", "挑一个喜欢的条纹，它会在游戏后面慢慢移动", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(920, 60), new Vector2(0, -140));
        var close = UiKit.Button(card, "ButtonCloseRaster", "×", panel.CloseRaster, Theme.Field, Theme.TextSoft, 64, 999);
        close.Owner.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-24, -24));

        for (int i = 0; i < Choices.Length; i++)
        {
            var (name, label) = Choices[i];
            var tile = SceneObject.CreateUi(name, card).Place(new Vector2(0.5f, 0), new Vector2(220, 330), new Vector2((i - 1.5f) * 236, 60), new Vector2(0.5f, 0));
            tile.Add(new UiImage { Color = Color.Clear });
            // The picture is the first child, so a reader of the toggle finds what it shows.
            var picture = UiKit.Image(tile, "Picture", i < 3 ? GratingArt.Preview((GratingArt.Pattern)i, GratingSettings.EffectiveContrast) : GratingArt.RandomPreview);
            picture.Owner.Place(new Vector2(0.5f, 1), new Vector2(200, 200), new Vector2(0, -10));
            var ring = UiKit.Panel(tile, "Selected", Color.Clear, 56);
            ring.Outline = Theme.Primary;
            ring.OutlineWidth = 10;
            ring.RaycastTarget = false;
            ring.Owner.Place(new Vector2(0.5f, 1), new Vector2(224, 224), new Vector2(0, 2));
            UiKit.Label(tile, "Label", label, Theme.BodySize, Theme.Text, bold: true).Owner
                .Place(new Vector2(0.5f, 0), new Vector2(220, 80), new Vector2(0, 10));
            var toggle = tile.Add(new UiToggle { Checkmark = ring.Owner });
            toggle.OnValueChanged.AddListener(_ => Sounds.PlayClick());
            toggle.OnValueChanged.AddListener(_ => panel.ToggleChoiceType(toggle));
            panel.RasterToggles.Add(toggle);
        }
        return dim;
    }
}
