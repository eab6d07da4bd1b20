/*
 * Builds the water sort play scene out of code when the scene named by WSPGameManager.PlayScene is
 * opened. Build makes the camera, grating and level store first, then the level manager, the
 * tutorial hand and the canvas, passing the camera to both managers. Tubes are not placed here:
 * HolderTemplate and LiquidTemplate only describe how one tube or one liquid band is put together,
 * and the level manager receives the tube template. PlayPanel and CompletePanel create widgets and
 * wire them into the fields and click handlers of their panel components. The cached liquid
 * template is the only state kept between builds.
 */
using Tervana.App.Scenes;
using Tervana.Engine.Physics;

namespace Tervana.App.Games.WaterSort;

/// <summary>The play scene: the tubes over the grating, the play panel, and the level-complete card.</summary>
public static class WSPPlayScene
{
    public const float HolderSpacing = 1.5f * WaterSortArt.K;
    /// <summary>
    /// Slightly under the spacing, so tubes standing HolderSpacing apart keep a gap of 0.06 between
    /// their tap boxes and a tap cannot land in two of them.
    /// </summary>
    public const float TapWidth = HolderSpacing - 0.06f;

    /// <summary>
    /// Copied into the complete panel's own list with ToList, so changes to that list leave this
    /// array as it is.
    /// </summary>
    public static readonly string[] Praises = { "太棒了！", "真厉害！", "好聪明！", "做得好！", "你真棒！", "完美！" };

    /// <summary>
    /// The same constant is what WSPGameManager.LoadGame loads. The chosen mode and level come
    /// through WSPGameManager.LoadGameData, not through the build context, which is ignored here.
    /// </summary>
    [SceneBuilder(WSPGameManager.PlayScene)]
    public static void Build(SceneBuildContext _)
    {
        var camera = TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();
        // Level lookups in WSPResourceManager throw while no store has been made, so this goes
        // ahead of the level manager.
        WSPLevelFiles.AddStore();

        var manager = new SceneObject("LevelManager");
        manager.Add(new WSPLevelManager
        {
            _minXDistanceBetweenHolders = HolderSpacing,
            _camera = camera,
            _holderPrefab = HolderTemplate(),
            _winClip = WaterSortSounds.Win,
            _undoClip = WaterSortSounds.Undo,
            _tubeDoneClip = WaterSortSounds.TubeDone,
            _tubeDoneEffect = WSPWinEffect.Template(14, "TubeSparkle"),
            _shadowPrefab = new Template("TubeShadow", () =>
            {
                // The shadow goes to the same eye as the glass of the tube.
                var o = new SceneObject("TubeShadow") { Eye = Eye.Fellow };
                o.Add(new SpriteDrawer { Sprite = WaterSortArt.TubeShadow, SortingLayer = "Background" });
                return o;
            }),
        });

        var pointer = new SceneObject("TutorialPointer");
        var arrow = new SceneObject("Hand", pointer) { LocalAngle = -20 }.Add(new SpriteDrawer
        {
            Sprite = Games.BottleTap.BTArt.Hand,
            DrawSize = new Vector2(0.95f, 1.3f),
            SortingLayer = "Effects",
        });
        // Only the Hand child is switched off. The pointer component sits on its parent, which
        // stays active, and reaches the hand through the drawer it is given.
        arrow.Owner.SetActive(false);
        pointer.Add(new WSPTutorialPointer { _hand = arrow });

        var canvas = UiKit.Canvas("WaterSortGameCanvas");
        var root = canvas.Owner;
        PlayPanel(root);
        var complete = CompletePanel(root);
        // Comes after CompletePanel because it needs the finished panel that method returns.
        root.Add(new WSPGameUIManager { _levelCompletePanel = complete, _winEffect = WSPWinEffect.Template(), _camera = camera });

        TrainingKit.AddTrainOverlay(openChoice: false);
    }

    /// <summary>
    /// A tube: a frosted back, the liquid column, a glossy front with its rim, two lip points, the stream,
    /// its pouring sound, and a tap area that fills its slot.
    /// </summary>
    public static Template HolderTemplate() => new("Holder", () =>
    {
        // Binocular play: the tube's glass is for the fellow eye, the liquid in it for the amblyopic one.
        var tube = new SceneObject("Holder") { Eye = Eye.Fellow };
        // Drawing order within a tube, back to front: back 0, liquid band and cap 1, colour marks
        // 2 (WSPLiquid puts them one above the band), stream 3, front 4. A new layer has to fit
        // between these numbers, or liquid would cover the gloss or hide its marks.
        new SceneObject("Back", tube).Add(new SpriteDrawer { Sprite = WaterSortArt.TubeBack, OrderInLayer = 0 });
        var content = new SceneObject("Content", tube) { Eye = Eye.Amblyopic };
        new SceneObject("Front", tube).Add(new SpriteDrawer { Sprite = WaterSortArt.TubeFront, OrderInLayer = 4 });
        // The two lips mirror each other at rim height and are children of the tube, so they move
        // and tilt with it.
        var left = new SceneObject("LeftLip", tube) { LocalPosition = new Vector3(-WaterSortArt.LipX, WaterSortArt.RimTop, 0) };
        var right = new SceneObject("RightLip", tube) { LocalPosition = new Vector3(WaterSortArt.LipX, WaterSortArt.RimTop, 0) };
        // The stream has its own object so it can be hidden without touching the liquid column; it
        // starts hidden because no pour is running.
        var line = new SceneObject("LiquidLine", tube) { Eye = Eye.Amblyopic };
        var stream = line.Add(new SpriteDrawer { Sprite = WaterSortArt.Stream, DrawSize = new Vector2(0.12f * WaterSortArt.K, 1f), OrderInLayer = 3 });
        line.SetActive(false);
        var mark = new SceneObject("TapMark", tube).Add(new SpriteDrawer { Sprite = WaterSortArt.TapDot, SortingLayer = "Effects" });
        mark.Owner.SetActive(false);
        var audio = tube.Add(new AudioSource());
        // Small fingers miss: the tap area is the tube's whole slot, from a little under its foot to above
        // its mouth, and almost as wide as the spacing, so a tap between two tubes still finds the nearer one.
        tube.Add(new BoxCollider2D { Size = new Vector2(TapWidth, WaterSortArt.RimTop + 1.6f), Offset = new Vector2(0, WaterSortArt.RimTop / 2f + 0.1f) });
        // Added last, since it takes references to the children and the audio source made above.
        // Each tube asks for the liquid template here and gets the one shared instance.
        tube.Add(new WSPHolder
        {
            _maxValue = 4,
            _liquidPrefab = LiquidTemplate(),
            _content = content,
            _popClip = WaterSortSounds.Pop,
            _putClip = WaterSortSounds.Put,
            _refuseClip = WaterSortSounds.Refuse,
            _leftSideDeliverPoint = left,
            _rightSideDeliverPoint = right,
            _transferNearOffset = new Vector2(2.2f, 3.4f),
            _liquidLine = stream,
            _audio = audio,
            _liquidTransferClip = WaterSortSounds.Pour,
            _tapMark = mark,
            // Under the foot: the pour's stream and the tilted tube fill the space over the mouth.
            _tapMarkHeight = -0.55f * WaterSortArt.K,
        });
        return tube;
    });

    /// <summary>
    /// Filled on the first call of LiquidTemplate and reused by later tubes and later scenes. That
    /// works because its factory captures no scene object and makes a new segment on each run.
    /// </summary>
    private static Template? _liquid;

    /// <summary>A liquid segment: the band, and the round cap that only the lowest segment shows.</summary>
    public static Template LiquidTemplate() => _liquid ??= new Template("Liquid", () =>
    {
        var o = new SceneObject("Liquid");
        // Drawn exactly 1 high because WSPLiquid writes the wanted height straight into
        // LocalScale.Y; another height here would multiply every band. In a bottom segment holding
        // 2 units, the band starts at CapSize and is scaled to 2 * UnitSize - CapSize.
        var band = new SceneObject("Band", o).Add(new SpriteDrawer
        {
            Sprite = WaterSortArt.LiquidBand,
            DrawSize = new Vector2(2 * WaterSortArt.InnerHalfWidth, 1f),
            OrderInLayer = 1,
        });
        // The drawn height must equal _bottomRendererSize below, as the band starts where the cap
        // ends; a mismatch would leave a gap or an overlap. With less liquid than the cap holds,
        // WSPLiquid shrinks it both ways, for example to scale 0.5 at half of CapSize.
        var cap = new SceneObject("Bottom", o).Add(new SpriteDrawer
        {
            Sprite = WaterSortArt.LiquidCap,
            DrawSize = new Vector2(2 * WaterSortArt.InnerHalfWidth, WaterSortArt.CapSize),
            OrderInLayer = 1,
        });
        // Marks are built one per colour, so each valid group id has its own entry; an id outside
        // LiquidColors makes the GroupId setter throw. A mark of 0.62 unit centred in its cell
        // leaves 0.19 unit free above and below.
        o.Add(new WSPLiquid
        {
            _renderer = band,
            _bottomRenderer = cap,
            _bottomRendererSize = WaterSortArt.CapSize,
            _unitSize = WaterSortArt.UnitSize,
            _groupColors = WaterSortArt.LiquidColors,
            _groupMarks = Enumerable.Range(0, WaterSortArt.LiquidColors.Length).Select(WaterSortArt.LiquidMark).ToArray(),
            _markSize = 0.62f * WaterSortArt.UnitSize,
        });
        return o;
    });

    /// <summary>
    /// The panel component is created first because the buttons bind to its methods, and its text
    /// and button fields are filled in as the widgets appear.
    /// </summary>
    private static void PlayPanel(SceneObject root)
    {
        var panel = UiKit.Node(root, "GamePlayPanel");
        var play = panel.Add(new WSPGamePlayPanel());

        var badge = UiKit.Panel(panel, "LevelBadge", Color.White.WithAlpha(0.94f), 48, shadow: true);
        // The badge and both hint cards are no raycast targets, so they do not take taps meant for
        // what lies behind them.
        badge.RaycastTarget = false;
        badge.Owner.Place(new Vector2(0.5f, 1), new Vector2(300, 160), new Vector2(0, -40), new Vector2(0.5f, 1));
        play._lvlTxt = UiKit.Label(badge.Owner, "LevelText", "", Theme.BodySize, Theme.Text, bold: true);
        play._lvlTxt.LineSpacing = 1.1f;
        play._lvlTxt.Owner.Fill(0, 6, 30, 6);

        // The hint's card and text sit on one object, so showing or hiding the text takes the card along.
        var hint = UiKit.Panel(panel, "Tutorial", Color.White.WithAlpha(0.95f), 40, shadow: true);
        hint.RaycastTarget = false;
        hint.Owner.Place(new Vector2(0.5f, 0), new Vector2(960, 170), new Vector2(0, 320), new Vector2(0.5f, 0));
        play.txtTutorial = hint.Owner.Add(new UiText
        {
            Text = "点一个瓶子拿起来，再点另一个瓶子倒进去\n一样的颜色，有一样的小图案",
            FontSize = Theme.SmallSize,
            Color = Theme.Text,
            Bold = true,
        });

        // Shares its place with the tutorial hint, both standing 320 above the bottom edge, so the
        // two would overlap if shown together. It starts hidden while the tutorial starts visible.
        // As with the hint, text and card are one object.
        var stuck = UiKit.Panel(panel, "StuckHint", Color.White.WithAlpha(0.95f), 40, shadow: true);
        stuck.RaycastTarget = false;
        stuck.Owner.Place(new Vector2(0.5f, 0), new Vector2(960, 130), new Vector2(0, 320), new Vector2(0.5f, 0));
        play._stuckTxt = stuck.Owner.Add(new UiText
        {
            Text = "倒不动了？点「撤销」或「重来」再试试",
            FontSize = Theme.SmallSize,
            Color = Theme.Text,
            Bold = true,
        });
        stuck.Owner.SetActive(false);

        // Spans 60 to 290 above the bottom edge, which leaves 30 free below the hint cards at 320.
        // The three 190 wide buttons at -300, 0 and 300 have gaps of 110 between them.
        var bar = UiKit.Node(panel, "Buttons").Place(new Vector2(0.5f, 0), new Vector2(900, 230), new Vector2(0, 60), new Vector2(0.5f, 0));
        WSPUi.RoundButton(bar, "ButtonMenu", "关卡", WaterSortArt.MenuIcon, WSPUi.Grape, play.OnClickMenu, 190)
            .Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(-300, 0));
        WSPUi.RoundButton(bar, "ButtonRestart", "重来", WaterSortArt.RestartIcon, WSPUi.Sky, play.OnClickRestart, 190)
            .Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(0, 0));
        play._undoButton = WSPUi.RoundButton(bar, "ButtonUndo", "撤销", WaterSortArt.UndoIcon, Theme.Primary, play.OnClickUndo, 190);
        play._undoButton.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(300, 0));
    }

    /// <summary>
    /// Builds the level-complete card and returns its component with the panel hidden, ready to be
    /// handed to the UI manager.
    /// </summary>
    private static WSPLevelCompletePanel CompletePanel(SceneObject root)
    {
        var panel = WSPUi.Blocker(root, "LevelCompletePanel");
        var complete = panel.Add(new WSPLevelCompletePanel { _toasts = Praises.ToList() });
        // The pop-in paths are plain names, given before the card and stars exist. They must match
        // the "Card" and "Star" + i objects made below, so rename both sides together.
        complete.anim = WSPUi.AddPanelAnimator(panel, pop: 0.5f, popIn: new[] { "Card/Star0", "Card/Star1", "Card/Star2" });
        complete.dependObjects.Add(panel);
        var card = UiKit.Panel(panel, "Card", Theme.Card, 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(860, 920), new Vector2(0, 0));
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and sits higher. Centred on the card's top edge line, it
            // reaches 115 to each side, while its neighbours begin at 210 - 85 = 125, so they stay
            // 10 apart.
            float size = i == 1 ? 230 : 170;
            UiKit.Image(card, "Star" + i, WaterSortArt.Star).Owner
                .Place(new Vector2(0.5f, 1), new Vector2(size, size), new Vector2((i - 1) * 210, i == 1 ? 60 : 10), new Vector2(0.5f, 0.5f));
        }
        complete._toastTxt = UiKit.Label(card, "Toast", "", Theme.TitleSize + 12, Theme.Primary, bold: true);
        complete._toastTxt.Owner.Place(new Vector2(0.5f, 1), new Vector2(760, 130), new Vector2(0, -200));
        complete._toastTxt.Owner.SetActive(false);
        complete._levelTxt = UiKit.Label(card, "LevelText", "", Theme.HeadingSize, Theme.Text, bold: true);
        complete._levelTxt.Owner.Place(new Vector2(0.5f, 1), new Vector2(760, 90), new Vector2(0, -320));
        UiKit.Label(card, "Done", "颜色全部排好啦", Theme.SmallSize + 2, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(760, 70), new Vector2(0, -405));
        var next = UiKit.Button(card, "ButtonContinue", "下一关", complete.OnClickContinue, Theme.Primary, textSize: Theme.HeadingSize, radius: 999);
        next.Owner.Place(new Vector2(0.5f, 0), new Vector2(560, 160), new Vector2(0, 250));
        // Relies on UiKit.Button naming its label child "Text"; without that child the build fails
        // here with a null reference.
        complete._continueTxt = next.Owner.Find("Text")!.Get<UiText>();
        var menu = UiKit.Button(card, "ButtonMainMenu", "关卡列表", complete.OnClickMainMenu, Theme.Field, Theme.Text, Theme.BodySize, radius: 999);
        menu.Owner.Place(new Vector2(0.5f, 0), new Vector2(560, 130), new Vector2(0, 80));
        // Hidden only once everything is in place, so the scene opens on the tubes and not on the
        // card.
        panel.SetActive(false);
        return complete;
    }
}
