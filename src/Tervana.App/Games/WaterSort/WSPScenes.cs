/*
 * Builds the water sort menu scene in code and holds the small behaviours that run in it. Build
 * makes the store from the level files first, then the canvas with its start card, mode choice and
 * level list, and hands the last two to the UI manager. The panel builders only create objects and
 * pass references and click handlers to the panel classes, which fill in the texts. WSPUi supplies
 * the shared animation states and buttons. A mode left in OpenLevelsOf before the scene loads is
 * taken up by WSPMenuOpener on the first frame, when the panels are already wired.
 */
using Tervana.App.Scenes;
using Tervana.Engine.Animation;
using Tervana.Engine.Physics;
using Key = Tervana.Engine.Animation.Key;

namespace Tervana.App.Games.WaterSort;

/// <summary>Where the level texts live beside the app, and how a scene's store gets them.</summary>
public static class WSPLevelFiles
{
    /// <summary>
    /// The order is that of the mode numbers (Easy 0, Normal 1, Hard 2), and ReadAll returns its
    /// texts in this same order.
    /// </summary>
    public static readonly string[] FileNames = { "Easy.json", "Normal.json", "Hard.json" };

    /// <summary>
    /// Based on the app's own directory, not the working directory, so the files are found wherever
    /// the app is started from.
    /// </summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Games", "WaterSort", "Levels");

    /// <summary>The three texts, Easy first; a missing file gives an empty text, so its mode has no levels.</summary>
    public static List<string> ReadAll()
    {
        var texts = new List<string>();
        foreach (var name in FileNames)
        {
            string path = Path.Combine(Folder, name);
            try
            {
                texts.Add(File.ReadAllText(path));
            }
            catch (IOException e)
            {
                GameLog.Error($"The water sort level file {name} could not be read: {e.Message}");
                // An entry is added on failure too, so later texts keep their index: with
                // Normal.json missing the list still has three entries and Hard stays at index 2.
                texts.Add("");
            }
        }
        return texts;
    }

    public static WSPResourceManager AddStore()
    {
        var o = new SceneObject("WSPResourceManager");
        // The texts are set in the initialiser, so they are in place before the store is attached
        // to its object.
        return o.Add(new WSPResourceManager { _modeLvlAssets = ReadAll() });
    }
}

/// <summary>Pieces both water sort scenes share: panel animations and round icon buttons.</summary>
internal static class WSPUi
{
    public static readonly Color Sky = Color.Hex("#43A8FF");
    public static readonly Color Grape = Color.Hex("#8C6CFF");

    /// <summary>A panel's animation states: "Idle" (at rest), "Show" (fade in, the card pops) and "Hide".</summary>
    /// <param name="popIn">parts of the card that pop in one after another once the card is up.</param>
    public static Animator AddPanelAnimator(SceneObject panel, string card = "Card", float pop = 0.86f, params string[] popIn)
    {
        panel.Add(new UiGroup());
        var set = new AnimatorController(panel.Name);
        // A clip of zero length whose keys restore full opacity and scale, undoing the 0 and 0.94
        // that Hide ends on.
        var idle = new AnimationClip("Idle", 0f).Fade(Key.At(0f, 1f)).Scale(card, Key.At(0f, Vector3.One));
        // The card starts at the pop scale, overshoots to 1.04 at 0.2 s and settles to 1 at 0.3 s,
        // while the fade is already done at 0.18 s.
        var show = new AnimationClip("Show")
            .Fade(Key.At(0f, 0f), Key.At(0.18f, 1f))
            .Scale(card, Key.At(0f, new Vector3(pop, pop, 1)), Key.At(0.2f, new Vector3(1.04f, 1.04f, 1), Ease.EaseOut), Key.At(0.3f, Vector3.One, Ease.EaseInOut));
        for (int i = 0; i < popIn.Length; i++)
        {
            // Parts start 0.12 s apart, the first while the card is still settling. Part 0 starts
            // at 0.25, peaks at 0.39 and rests at 0.49; part 1 does so at 0.37, 0.51 and 0.61.
            float at = 0.25f + i * 0.12f;
            idle.Scale(popIn[i], Key.At(0f, Vector3.One));
            // The two zero keys hold the part invisible until its turn; with only the first, it
            // would grow slowly from time 0.
            show.Scale(popIn[i], Key.At(0f, Vector3.Zero), Key.At(at, Vector3.Zero), Key.At(at + 0.14f, new Vector3(1.25f, 1.25f, 1), Ease.EaseOut),
                Key.At(at + 0.24f, Vector3.One, Ease.EaseInOut));
        }
        set.AddState("Idle", idle);
        set.AddState("Show", show);
        // The popIn parts have no keys of their own here; the clip fades the panel and shrinks the
        // card only.
        set.AddState("Hide", new AnimationClip("Hide")
            .Fade(Key.At(0f, 1f), Key.At(0.18f, 0f))
            .Scale(card, Key.At(0f, Vector3.One), Key.At(0.18f, new Vector3(0.94f, 0.94f, 1), Ease.EaseIn)));
        var animator = panel.Add(new Animator());
        animator.Controller = set;
        return animator;
    }

    /// <summary>
    /// A full-screen layer that takes presses but leaves the grating behind it untouched: the stimulus
    /// keeps its contrast while a panel is open.
    /// </summary>
    public static SceneObject Blocker(SceneObject parent, string name)
    {
        var o = UiKit.Node(parent, name);
        o.Add(new UiImage { Color = Color.Clear });
        return o;
    }

    /// <summary>Opaque, so a panel opened over another does not show the one below through it.</summary>
    public static readonly Color CardColor = Theme.Card;

    /// <summary>A round coloured button with a white icon and a label under it.</summary>
    public static UiButton RoundButton(SceneObject parent, string name, string label, Sprite icon, Color color, Action onClick, float size = 170)
    {
        // The caption stays empty because the label is added separately below the icon. The radius
        // is far above half the side (85 at the default size), which gives a circle.
        var button = UiKit.Button(parent, name, "", onClick, color, radius: 999);
        button.Owner.Rect!.SizeDelta = new Vector2(size, size);
        if (label.Length == 0)
        {
            // Without a label the icon sits in the middle: at size 110 the inset is 26.4 on all
            // four sides, leaving 57.2 for the icon.
            UiKit.Image(button.Owner, "Icon", icon).Owner.Fill(size * 0.24f, size * 0.24f, size * 0.24f, size * 0.24f);
            return button;
        }
        // The larger 0.36 inset lifts the icon to make room for the label: at size 170 it is about
        // 61 units, and the label box spans 17 to 63 from the bottom.
        UiKit.Image(button.Owner, "Icon", icon).Owner.Fill(size * 0.3f, size * 0.36f, size * 0.3f, size * 0.12f);
        var text = UiKit.Label(button.Owner, "Label", label, Theme.MinTextSize, Color.White, bold: true);
        text.Owner.Place(new Vector2(0.5f, 0), new Vector2(size, 46), new Vector2(0, size * 0.1f), new Vector2(0.5f, 0));
        return button;
    }
}

/// <summary>The menu scene: the start card, the mode choice and the level list.</summary>
public static class WSPMenuScene
{
    /// <summary>Set when coming back from a level: the menu opens on that mode's level list.</summary>
    public static WSPGameMode? OpenLevelsOf { get => AppSession.Current.Part<Return>().Mode; set => AppSession.Current.Part<Return>().Mode = value; }

    /// <summary>
    /// Kept in the app session and not in a scene object, because the value is set before the menu
    /// scene is built and read after. Null means a plain opening on the start card.
    /// </summary>
    private sealed class Return
    {
        public WSPGameMode? Mode;
    }

    [SceneBuilder(WSPGameManager.MenuScene)]
    public static void Build(SceneBuildContext _)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();
        // Made before the panels, since the UI manager is given it and the progress lines look it
        // up through WSPResourceManager.Instance.
        var store = WSPLevelFiles.AddStore();

        var canvas = UiKit.Canvas("WaterSortCanvas");
        var root = canvas.Owner;
        var ui = root.Add(new WSPMainUIManager { _resourceManager = store });
        StartPanel(root);
        ui._gameModePanel = ModePanel(root);
        ui._levelsPanel = LevelsPanel(root);
        // Looked up by name, so the card built in ModePanel must keep the name "Card".
        ui._levelsPanel._coveredCard = ui._gameModePanel.Owner.Find("Card");
        root.Add(new WSPMenuOpener());

        TrainingKit.AddTrainOverlay();
    }

    /// <summary>
    /// Unlike the other two panels this one is not deactivated after building, so it is what the
    /// menu first shows.
    /// </summary>
    private static void StartPanel(SceneObject root)
    {
        var panel = UiKit.Node(root, "MenuPanel");
        var menu = panel.Add(new WSPMenuPanel());
        var card = UiKit.Panel(panel, "Card", Theme.Card.WithAlpha(0.93f), 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(820, 1060), new Vector2(0, -20));
        var picture = UiKit.Image(card, "Picture", HomeArt.WaterSortCard).Owner.Place(new Vector2(0.5f, 1), new Vector2(640, 480), new Vector2(0, -60));
        // Added after Place, because WSPBob takes the position it finds in OnCreate as its rest
        // point.
        picture.Add(new WSPBob());
        UiKit.Label(card, "Title", "倒水排序", Theme.TitleSize + 8, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(740, 110), new Vector2(0, -580));
        UiKit.Label(card, "Subtitle", "把同样颜色的水倒进同一个瓶子", Theme.SmallSize + 2, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(740, 70), new Vector2(0, -680));
        var play = UiKit.Button(card, "ButtonPlay", "开始游戏", menu.OnClickPlay, Theme.Primary, textSize: Theme.HeadingSize, radius: 999);
        play.Owner.Place(new Vector2(0.5f, 0), new Vector2(520, 160), new Vector2(0, 110));
    }

    private static WSPGameModePanel ModePanel(SceneObject root)
    {
        var panel = WSPUi.Blocker(root, "GameModePanel");
        var modes = panel.Add(new WSPGameModePanel());
        // The clips address the card by the default name "Card", so the panel created next must
        // carry that name.
        modes.anim = WSPUi.AddPanelAnimator(panel);
        var card = UiKit.Panel(panel, "Card", WSPUi.CardColor, 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(900, 1420), new Vector2(0, -40));
        UiKit.Label(card, "Title", "选择难度", Theme.HeadingSize + 4, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(700, 100), new Vector2(0, -60));
        var back = WSPUi.RoundButton(card, "ButtonModeBack", "", WaterSortArt.BackIcon, Theme.TextSoft, modes.Exit, 110);
        back.Owner.Place(new Vector2(0, 1), new Vector2(110, 110), new Vector2(40, -50), new Vector2(0, 1));

        (string Name, string Title, string Hint, Color Color, int Colours)[] choices =
        {
            ("ButtonEasy", "简单", "颜色少，轻松上手", Theme.Secondary, 2),
            ("ButtonNormal", "普通", "更多颜色，动动脑筋", WSPUi.Sky, 3),
            ("ButtonHard", "困难", "好多瓶子，挑战一下", WSPUi.Grape, 4),
        };
        var badges = new List<SceneObject>();
        for (int i = 0; i < choices.Length; i++)
        {
            var (name, title, hint, color, colours) = choices[i];
            // A copy for the click handler: the lambdas would otherwise share the loop variable
            // and all pass 3, its value after the loop. The index doubles as the mode number, so
            // the rows above must stay in WSPGameMode order.
            int mode = i;
            var button = UiKit.Button(card, name, "", () => modes.OnClickButton(mode), color, radius: 48);
            // Rows step by 330 for buttons 300 high, a gap of 30. Tops lie at -210, -540 and -870,
            // so the last ends at -1170, 50 above the age button at the foot of the 1420 card; a
            // fourth row would not fit.
            button.Owner.Place(new Vector2(0.5f, 1), new Vector2(780, 300), new Vector2(0, -210 - i * 330), new Vector2(0.5f, 1));
            UiKit.Image(button.Owner, "Icon", WaterSortArt.ModeIcon(colours)).Owner.Place(new Vector2(0, 0.5f), new Vector2(150, 250), new Vector2(110, 0));
            UiKit.Label(button.Owner, "Title", title, Theme.TitleSize, Color.White, TextAnchor.MiddleLeft, bold: true).Owner
                .Place(new Vector2(0, 0.5f), new Vector2(470, 100), new Vector2(290, 50));
            UiKit.Label(button.Owner, "Hint", hint, Theme.SmallSize, Color.White.WithAlpha(0.92f), TextAnchor.MiddleLeft).Owner
                .Place(new Vector2(0, 0.5f), new Vector2(470, 60), new Vector2(290, -40));
            var progress = UiKit.Label(button.Owner, "Progress", "", Theme.MinTextSize, Color.White, TextAnchor.MiddleLeft, bold: true);
            progress.Owner.Place(new Vector2(0, 0.5f), new Vector2(470, 50), new Vector2(290, -100));
            // Mode and Label are set in the initialiser, so OnActivate finds them however early it
            // runs.
            progress.Owner.Add(new WSPModeProgress { Mode = (WSPGameMode)mode, Label = progress });
            var badge = UiKit.Panel(button.Owner, "Suggest", Theme.Sun, 999, shadow: true);
            // The badge lies over the button's corner and must leave presses there to the button.
            badge.RaycastTarget = false;
            badge.Owner.Place(new Vector2(1, 1), new Vector2(150, 64), new Vector2(-24, -22), new Vector2(1, 1));
            UiKit.Label(badge.Owner, "Text", "推荐", Theme.MinTextSize, Theme.Text, bold: true).Owner.Fill(0, 0, 0, 0);
            badges.Add(badge.Owner);
        }
        // In button order, so a badge's index is its mode number.
        modes._suggestBadges = badges.ToArray();

        // The parent's control: where the child starts, by age; a tap steps to the next age row.
        var start = UiKit.Button(card, "ButtonStartAge", "", modes.OnClickStartAge, Theme.Field, radius: 40);
        start.Owner.Place(new Vector2(0.5f, 0), new Vector2(780, 150), new Vector2(0, 50), new Vector2(0.5f, 0));
        modes._startTxt = UiKit.Label(start.Owner, "Text", "", Theme.SmallSize, Theme.Text, bold: true);
        modes._startTxt.Owner.Place(new Vector2(0.5f, 1), new Vector2(740, 70), new Vector2(0, -18), new Vector2(0.5f, 1));
        UiKit.Label(start.Owner, "Hint", "家长：点这里按年龄换起点", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(740, 50), new Vector2(0, 18), new Vector2(0.5f, 0));
        // Closed only once everything is built. Showing the panel later activates its children,
        // which is when the progress lines refresh.
        panel.SetActive(false);
        return modes;
    }

    private static WSPLevelsPanel LevelsPanel(SceneObject root)
    {
        var panel = WSPUi.Blocker(root, "LevelsPanel");
        var levels = panel.Add(new WSPLevelsPanel());
        levels.anim = WSPUi.AddPanelAnimator(panel);
        var card = UiKit.Panel(panel, "Card", WSPUi.CardColor, 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(980, 1300), new Vector2(0, -40));
        levels._titleTxt = UiKit.Label(card, "Title", "", Theme.HeadingSize + 4, Theme.Text, bold: true);
        levels._titleTxt.Owner.Place(new Vector2(0.5f, 1), new Vector2(600, 100), new Vector2(0, -60));
        levels._progressTxt = UiKit.Label(card, "Progress", "", Theme.SmallSize, Theme.TextSoft, bold: true);
        levels._progressTxt.Owner.Place(new Vector2(0.5f, 1), new Vector2(600, 60), new Vector2(0, -150));
        var back = WSPUi.RoundButton(card, "ButtonLevelsBack", "", WaterSortArt.BackIcon, Theme.TextSoft, levels.Exit, 110);
        back.Owner.Place(new Vector2(0, 1), new Vector2(110, 110), new Vector2(40, -50), new Vector2(0, 1));
        // The 300 at the bottom leaves room for the page buttons (180 to 276), the meter and the
        // hint. What remains of the 980 by 1300 card is 880 by 800.
        var content = UiKit.Node(card, "Content").Fill(50, 300, 50, 200);
        levels._pagePrev = WSPUi.RoundButton(card, "ButtonPagePrev", "", WaterSortArt.BackIcon, WSPUi.Sky, levels.OnClickPrevPage, 96);
        levels._pagePrev.Owner.Place(new Vector2(0.5f, 0), new Vector2(96, 96), new Vector2(-270, 180), new Vector2(0.5f, 0));
        levels._pageNext = WSPUi.RoundButton(card, "ButtonPageNext", "", WaterSortArt.NextIcon, WSPUi.Sky, levels.OnClickNextPage, 96);
        levels._pageNext.Owner.Place(new Vector2(0.5f, 0), new Vector2(96, 96), new Vector2(270, 180), new Vector2(0.5f, 0));
        levels._pageTxt = UiKit.Label(card, "PageText", "", Theme.BodySize, Theme.Text, bold: true);
        levels._pageTxt.Owner.Place(new Vector2(0.5f, 0), new Vector2(400, 96), new Vector2(0, 180), new Vector2(0.5f, 0));
        var meter = UiKit.Panel(card, "Meter", Theme.Line, 999);
        meter.RaycastTarget = false;
        meter.Owner.Place(new Vector2(0.5f, 0), new Vector2(760, 44), new Vector2(0, 110));
        var bar = UiKit.Panel(meter.Owner, "Bar", Theme.Sun, 999);
        bar.RaycastTarget = false;
        levels._progressBar = bar.Owner;
        UiKit.Image(card, "MeterStar", WaterSortArt.Star).Owner.Place(new Vector2(0.5f, 0), new Vector2(100, 100), new Vector2(400, 82));
        UiKit.Label(card, "Hint", "完成一关，就能打开下一关", Theme.MinTextSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 40));
        // Five columns of 176 fill the content's 880 width exactly, and its 800 height holds four
        // rows of 200, so 20 tiles fit. Change the cell, the insets and the card size together.
        content.Add(new WSPTileGrid { Columns = 5, Cell = new Vector2(176, 200) });
        levels._content = content;
        levels._levelTileUIPrefab = TileTemplate();
        levels._tileColors = TileColors;
        panel.SetActive(false);
        return levels;
    }

    /// <summary>
    /// Must hold at least one colour, as TileTemplate reads the first for a new tile's fill.
    /// </summary>
    private static readonly Color[] TileColors =
    {
        Color.Hex("#FF8A8A"), Color.Hex("#FFB865"), Color.Hex("#FFD84A"), Color.Hex("#6FD98A"), Color.Hex("#5CCBFF"), Color.Hex("#A58BFF"),
    };

    /// <summary>A tile: grey when locked; a bright bubble with the number when playable; a star once done.</summary>
    private static Template TileTemplate() => new("LevelTile", () =>
    {
        var tile = SceneObject.CreateUi("LevelTile");
        tile.Rect!.SizeDelta = new Vector2(160, 160);
        var bg = tile.Add(new UiPanel { Color = Color.Hex("#E7E1EA"), CornerRadius = 44, Shadow = Theme.Shadow });
        var view = tile.Add(new WSPLevelTileUI());
        var fill = UiKit.Image(tile, "Fill", WaterSortArt.Bubble, TileColors[0], preserveAspect: false);
        // The inset of 6 leaves a rim of the grey background showing around the bubble.
        fill.Owner.Fill(6, 6, 6, 6);
        view._fillImg = fill;
        view._txt = UiKit.Label(tile, "Number", "", Theme.HeadingSize, Color.White, bold: true);
        view._txt.Owner.Fill(0, 8, 0, 0);
        var lockMark = UiKit.Image(tile, "Lock", WaterSortArt.Lock, Color.Hex("#A79DB0"));
        lockMark.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        view._lockMark = lockMark.Owner;
        var ring = UiKit.Image(tile, "Suggest", WaterSortArt.TileRing, Theme.Primary);
        // At 196 the ring reaches 18 beyond the 160 tile on each side, so it must not catch
        // presses meant for a neighbour.
        ring.RaycastTarget = false;
        ring.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(196, 196));
        ring.Owner.SetActive(false);
        view._suggestMark = ring.Owner;
        var star = UiKit.Image(tile, "Complete", WaterSortArt.Star);
        star.Owner.Place(new Vector2(1, 1), new Vector2(62, 62), new Vector2(10, 10), new Vector2(1, 1));
        view._completeMark = star.Owner;
        var button = tile.Add(new UiButton { TargetGraphic = bg });
        button.OnClick.AddListener(view.OnClick);
        button.OnClick.AddListener(Sounds.PlayClick);
        return tile;
    });
}

/// <summary>Floats a picture gently up and down, so the start card feels alive.</summary>
public sealed class WSPBob : Behaviour
{
    /// <summary>
    /// The swing to either side of the rest position, so the picture travels 28 in all.
    /// </summary>
    public float Height = 14f;
    /// <summary>
    /// Seconds for one full swing. It must not be 0, since OnFrame divides by it and the position
    /// would become NaN.
    /// </summary>
    public float Period = 2.4f;
    private Vector2 _rest;
    private float _clock;

    protected override void OnCreate() => _rest = Owner.Rect!.AnchoredPosition;

    protected override void OnFrame()
    {
        _clock += GameTime.DeltaTime;
        // Worked out from the rest position and not the last one, so no error builds up; a
        // position set from elsewhere is overwritten on the next frame. With the defaults the
        // offset is +14 at 0.6 s and -14 at 1.8 s.
        Owner.Rect!.AnchoredPosition = _rest + new Vector2(0, MathF.Sin(_clock * MathF.Tau / Period) * Height);
    }
}

/// <summary>Lays the level tiles out in rows, centred, in the order they were made.</summary>
public sealed class WSPTileGrid : Behaviour
{
    /// <summary>
    /// Must be at least 1: OnFrame divides by it, and 0 would throw.
    /// </summary>
    public int Columns = 5;
    /// <summary>
    /// The step from tile to tile, gap included: a 160 tile in a 176 cell leaves 16 between
    /// neighbours.
    /// </summary>
    public Vector2 Cell = new(180, 200);

    /// <summary>
    /// Runs every frame, so tiles that are added, removed or hidden are laid out again without
    /// anyone calling the grid.
    /// </summary>
    protected override void OnFrame()
    {
        int i = 0;
        foreach (var child in Owner.Children)
        {
            // A skipped child does not advance the index, so hidden tiles leave no holes.
            if (!child.ActiveSelf || child.Rect == null) continue;
            int col = i % Columns, row = i / Columns;
            // Both anchors go to the parent's top centre, which the position below is measured
            // from.
            child.Rect.AnchorMin = child.Rect.AnchorMax = new Vector2(0.5f, 1);
            // The full row is centred, not a short last one, which fills from the left. With 5
            // columns of 176, x runs from -352 to 352; with 200 high cells, rows lie at -100, -300
            // and so on. Dividing by 2f keeps the half step for an even number of columns.
            child.Rect.AnchoredPosition = new Vector2((col - (Columns - 1) / 2f) * Cell.X, -Cell.Y / 2 - row * Cell.Y);
            i++;
        }
    }
}

/// <summary>A mode button's "done of all" line, kept current whenever it is shown.</summary>
public sealed class WSPModeProgress : Behaviour
{
    public WSPGameMode Mode;
    public UiText? Label;

    protected override void OnActivate()
    {
        if (Label == null || WSPResourceManager.Instance == null) return;
        // HasLevel is asked first, so a mode whose file gave no levels counts as 0 without calling
        // GetLevels.
        int count = WSPResourceManager.HasLevel(Mode, 1) ? WSPResourceManager.GetLevels(Mode).Count : 0;
        // Capped, so stored progress beyond the levels now loaded does not show more done than
        // there are: 30 completed with 25 levels reads 25 / 25.
        int done = Math.Min(WSPResourceManager.GetCompletedLevel(Mode), count);
        Label.Text = $"已完成 {done} / {count} 关";
    }
}

/// <summary>Back from a level, the menu opens on the level list of the mode just played.</summary>
public sealed class WSPMenuOpener : Behaviour
{
    protected override void OnFirstFrame()
    {
        if (WSPMenuScene.OpenLevelsOf is not { } mode) return;
        // Cleared as soon as it is read, so the next plain opening of the menu starts on the start
        // card again.
        WSPMenuScene.OpenLevelsOf = null;
        var ui = WSPMainUIManager.Instance!;
        // The mode panel is opened first, because the level list lies over it and holds its card
        // as the covered one.
        ui.GameModePanel!.Show(false, null);
        // Set before Show, so the list opens with the right mode already chosen.
        ui.LevelsPanel!.GameMode = mode;
        ui.LevelsPanel.Show(false, null);
    }
}
