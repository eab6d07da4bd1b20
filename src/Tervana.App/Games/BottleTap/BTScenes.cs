/*
 * Builds the game's scenes from code, down to wiring each object to the script that runs it.
 * BuildMenu and BuildOver carry their scene name in an attribute, while Levels pairs each level
 * name with a call to BuildLevel. BuildLevel makes the BTGameManager first, then the room, the
 * pieces with their caps, the targets and hazards, the tap hint and last the screens.
 * LevelScreens, WinPanel and LostPanel store the labels, buttons and panels they make in that same
 * manager, so it must exist before them. One Effects object per level supplies the particle
 * templates that the pieces and caps hold.
 */
using System.Globalization;
using Tervana.App.Scenes;
using Tervana.Engine.Animation;
using Tervana.Engine.Physics;
using Key = Tervana.Engine.Animation.Key;

namespace Tervana.App.Games.BottleTap;

/// <summary>
/// The bottle tap scenes: the menu, one scene per level (laid out from <see cref="BTLevels"/>) and the
/// closing scene. Every one shows the grating behind the game and the training overlay over it.
/// </summary>
public static class BTScenes
{
    /// <summary>
    /// Looked up by name with LayerMask.NameToLayer in BuildLevel, so both names must match the
    /// layers known to the engine.
    /// </summary>
    public const string CapLayer = "BottleCap";
    public const string BottleLayer = "Bottle";

    /// <summary>
    /// The pieces' recoil: above what the shelf's friction holds (about 8 for a body of mass 1), so a loose
    /// piece slides a hand's width and settles; the caps are already away, so it changes no flight.
    /// </summary>
    public const int RecoilForce = 18;

    /// <summary>Taps never pick objects on this layer; contacts are unaffected.</summary>
    private static int PassTaps => LayerMask.NameToLayer("Ignore Raycast");

    // ------------------------------------------------------------------ menu

    [SceneBuilder(BTGameManager.MenuScene)]
    public static void BuildMenu(SceneBuildContext ctx)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();
        // The menu needs a manager because the start button calls one of its methods; totalStart
        // is 0 since there are no stars to collect here.
        var manager = new SceneObject("GameManager").Add(new BTGameManager { totalStart = 0 });
        manager.Owner.Add(new BackLeavesGame());

        var canvas = UiKit.Canvas("BottleTapCanvas");
        var card = UiKit.Panel(canvas.Owner, "MenuCard", Theme.Card.WithAlpha(0.78f), 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(880, 1180), new Vector2(0, -20));
        UiKit.Image(card, "Picture", BTArt.MenuPicture).Owner.Place(new Vector2(0.5f, 1), new Vector2(760, 560), new Vector2(0, -50));
        UiKit.Label(card, "Title", "瓶盖消消乐", Theme.TitleSize + 8, Theme.PrimaryDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -640));
        UiKit.Label(card, "Subtitle", "点一点瓶子，让瓶盖飞过星星！", Theme.BodySize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -740));
        // Left blank here: Show() below writes the level line before the menu is finished.
        var level = UiKit.Label(card, "TextLevel", "", Theme.HeadingSize, Theme.Text, bold: true);
        level.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -830));
        var start = UiKit.Button(card, "ButtonStart", "开始游戏", manager.VertFirstStartButton, Theme.Secondary, textSize: Theme.HeadingSize, radius: 999);
        start.Owner.Place(new Vector2(0.5f, 0), new Vector2(560, 170), new Vector2(0, 90));
        start.Owner.Add(new BTIdle { Breathe = 0.025f });

        // The parent's choice of difficulty, by age; it sets where a first game starts and how the hand helps.
        var difficulty = UiKit.Button(canvas.Owner, "ButtonDifficulty", BTDifficulty.ChoiceText(), null, Theme.Card.WithAlpha(0.92f), textColor: Theme.Text, radius: 999);
        difficulty.Owner.Place(new Vector2(0.5f, 0), new Vector2(660, 120), new Vector2(0, 200));
        // Writes the level line and both button captions in one place. It runs once while building
        // and again after a new difficulty, because that choice can move the level a first game
        // starts at.
        void Show()
        {
            int next = BTGameManager.StartLevel();
            level.Text = $"第 {next} 关 / 共 {BTLevels.Count} 关";
            // "Continue" needs both a stored level count and a level past the first. A new player
            // whose difficulty starts them at level 5 has no stored key, so the button still says
            // "start".
            start.Owner.Find("Text")!.Get<UiText>()!.Text = Runtime.Current!.Prefs.HasKey(BTGameManager.LevelCountKey) && next > 1 ? "继续闯关" : "开始游戏";
            difficulty.Owner.Find("Text")!.Get<UiText>()!.Text = BTDifficulty.ChoiceText();
        }
        // The change of difficulty sits in the callback handed to the gate, so the tap alone
        // alters nothing. Show() comes after the assignment because the captions are read from the
        // new choice.
        difficulty.OnClick.AddListener(() => ParentGate.Open(() =>
        {
            BTDifficulty.Choice = BTDifficulty.NextChoice(BTDifficulty.Choice);
            Show();
        }, "换难度是家长的事，请回答下面的问题"));
        Show();

        TrainingKit.AddTrainOverlay();
    }

    // ------------------------------------------------------------------ closing scene

    [SceneBuilder(BTGameManager.OverScene)]
    public static void BuildOver(SceneBuildContext ctx)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();
        // As in the menu, no stars are counted here; this manager is present to receive the home
        // button below.
        var manager = new SceneObject("GameManager").Add(new BTGameManager { totalStart = 0 });
        new SceneObject("Confetti").Add(new BTConfetti());

        var canvas = UiKit.Canvas("BottleTapCanvas");
        var card = UiKit.Panel(canvas.Owner, "OverCard", Theme.Card.WithAlpha(0.8f), 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(880, 1120), new Vector2(0, -20));
        UiKit.Image(card, "Trophy", BTArt.Trophy).Owner.Place(new Vector2(0.5f, 1), new Vector2(560, 520), new Vector2(0, -60));
        UiKit.Label(card, "Title", "全部通关！", Theme.TitleSize + 10, Theme.PrimaryDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 110), new Vector2(0, -610));
        UiKit.Label(card, "Subtitle", $"{BTLevels.Count} 关的星星都被你收集到啦，真了不起！", Theme.BodySize, Theme.Text).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(780, 130), new Vector2(0, -730));
        // Made without a handler and handed over through manager.ButtonHome, unlike the menu's
        // start button, which names its method directly.
        var home = UiKit.Button(card, "ButtonHome", "回到菜单", null, Theme.Secondary, textSize: Theme.HeadingSize, radius: 999);
        home.Owner.Place(new Vector2(0.5f, 0), new Vector2(560, 170), new Vector2(0, 90));
        manager.ButtonHome = home;

        TrainingKit.AddTrainOverlay(openChoice: false);
    }

    // ------------------------------------------------------------------ levels

    [SceneBuilders]
    public static IEnumerable<KeyValuePair<string, Action<SceneBuildContext>>> Levels() =>
        BTLevels.SceneNames.Select(name => new KeyValuePair<string, Action<SceneBuildContext>>(name,
            _ => BuildLevel(BTLevels.Get(int.Parse(name, CultureInfo.InvariantCulture)))));

    /// <summary>
    /// Turns one level's data into a running scene. Levels() reaches it by parsing the scene name
    /// as a whole number, so every entry in BTLevels.SceneNames must be a plain integer that
    /// BTLevels.Get accepts.
    /// </summary>
    public static void BuildLevel(BTLevel level)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();
        // Looked up once and passed down to the pieces, so the objects and the collision rules
        // below use the same two numbers.
        int capLayer = LayerMask.NameToLayer(CapLayer), bottleLayer = LayerMask.NameToLayer(BottleLayer);
        // Caps fly through bottles and each other: only shelves, walls and the floor turn them.
        Physics2D.IgnoreLayerCollision(capLayer, capLayer);
        // This pair covers the tap pads too, since TapPad puts them on the bottle layer. A pad
        // moved to another layer would start to register passing caps.
        Physics2D.IgnoreLayerCollision(capLayer, bottleLayer);

        // Kept in its own variable because the initializer below already adds the win sound's
        // AudioSource to this object, before the manager itself is added.
        var managerObject = new SceneObject("GameManager");
        // Each piece gets exactly one cap, in Bottle or in Can, so the number of pieces is also
        // the number of caps to spend. The stars needed come from the level as a separate figure.
        var manager = managerObject.Add(new BTGameManager
        {
            totalStart = level.StarsNeeded,
            totalBottleCaps = level.Pieces.Count,
            Level = level,
            winSound = managerObject.Add(new AudioSource { Clip = BTSounds.Win, Volume = 0.8f }),
        });
        // The shown answer to a tap that hits no piece: one ring with zero speed, so it stays at
        // the tapped spot and only grows, from 0.4 to 1.5 within 0.45 seconds. The delegate builds
        // a new object tree each time it is run.
        manager.missEffect = new Template("TapRipple", () =>
        {
            var o = new SceneObject("TapRipple").With(new BTParticles
            {
                Sprites = new[] { BTArt.Ring },
                Tints = new[] { Color.Hex("#FFB020") },
                Count = 1,
                SpeedMin = 0,
                SpeedMax = 0,
                Life = 0.45f,
                StartScale = 0.4f,
                EndScale = 1.5f,
            });
            // A child of the ring object, so placing the ring places the sparkles as well.
            new SceneObject("Sparkles", o).With(new BTParticles
            {
                Sprites = new[] { BTArt.Sparkle },
                Tints = new[] { Color.White, Color.Hex("#FFE066") },
                Count = 6,
                SpeedMin = 0.8f,
                SpeedMax = 1.4f,
                Life = 0.4f,
                StartScale = 0.9f,
                EndScale = 0.2f,
                Spin = 200,
            });
            // The sound travels with the effect and starts on activation, so whoever spawns the
            // template has no sound to play.
            o.Add(new AudioSource { Clip = BTSounds.Miss, PlayOnActivate = true, Volume = 0.5f });
            return o;
        });

        Room();
        foreach (var shelf in level.Shelves) Shelf(shelf);
        var fx = new Effects();
        // The index only makes object names distinct, and bottles and cans share the one count: a
        // bottle followed by a can gives "Bottle0" and "Can1".
        for (int i = 0; i < level.Pieces.Count; i++)
        {
            var p = level.Pieces[i];
            // Every kind other than Can is built as a bottle. Only Bottle receives the level,
            // because a hooked one has to search the shelves for its bar.
            if (p.Kind == BTPieceKind.Can) Can(p, i, fx, capLayer, bottleLayer);
            else Bottle(p, i, fx, capLayer, bottleLayer, level);
        }
        for (int i = 0; i < level.Stars.Count; i++) Star(level.Stars[i], i);
        for (int i = 0; i < level.Portals.Count; i++) Portal(level.Portals[i], i);
        for (int i = 0; i < level.Destroyers.Count; i++) Monster(level.Destroyers[i], i);
        for (int i = 0; i < level.Ice.Count; i++) Ice(level.Ice[i], i);

        var difficulty = BTDifficulty.Current;
        // Any one of three conditions shows the hand from the start: the first level, a difficulty
        // with a delay of zero or less, or the adaptation asking for it. With a delay of 0, for
        // example, level 7 has the hand at once.
        new SceneObject("TapHinter").Add(new BTTapHint
        {
            Level = level,
            // A level lost twice in a row gets the hand from its start.
            FromStart = level.Number == 1 || difficulty.HandDelay <= 0 || PlayAdapt.BottleHandEarly(level.Number),
            IdleDelay = difficulty.HandDelay,
            KeepsTime = difficulty.HandKeepsTime,
        });

        // Called after the manager is made, because it fills in the manager's title, fader,
        // buttons and panels.
        LevelScreens(manager, level);
        TrainingKit.AddTrainOverlay(openChoice: false);
    }

    /// <summary>The floor and the two side walls that keep caps on screen.</summary>
    private static void Room()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred half a unit below FloorTop, so its upper face lies exactly
        // at FloorTop.
        ground.LocalPosition = new Vector3(0, BTLevels.FloorTop - 0.5f, 0);
        ground.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
        ground.Add(new BoxCollider2D { Size = new Vector2(8, 1), Friction = 0.8f, Bounciness = 0.2f });
        var art = new SceneObject("Art", ground) { LocalPosition = new Vector3(0, 0.64f, 0) };
        art.Add(new SpriteDrawer { Sprite = BTArt.Ground, SortingLayer = "Background" });
        foreach (int side in new[] { -1, 1 })
        {
            var wall = new SceneObject(side < 0 ? "WallLeft" : "WallRight");
            // The wall is 1 wide and its centre is half a unit outside HalfWidth, so the inner
            // face stands exactly at HalfWidth. Centred at 8 with a height of 30 it spans -7 to
            // 23, which also turns caps shot high; there is no ceiling.
            wall.LocalPosition = new Vector3(side * (BTLevels.HalfWidth + 0.5f), 8, 0);
            wall.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
            wall.Add(new BoxCollider2D { Size = new Vector2(1, 30), Bounciness = 0.4f });
        }
    }

    private static void Shelf(BTShelf s)
    {
        // Bars and shelves collide alike and differ here only in name and picture. The Bar flag
        // matters again in Bottle, where a hooked bottle looks for a bar to hang its rope from.
        var o = new SceneObject(s.Bar ? "Bar" : "Shelf") { LocalPosition = new Vector3(s.Center, 0) };
        o.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
        o.Add(new BoxCollider2D { Size = new Vector2(s.Width, BTLevels.ShelfThickness), Friction = 0.9f, Bounciness = 0.2f });
        o.Add(new SpriteDrawer { Sprite = BTArt.Shelf(s.Width, s.Bar), SortingLayer = "Background", OrderInLayer = 1 });
    }

    /// <summary>The effect templates of one level, tinted per drink colour where it matters.</summary>
    private sealed class Effects
    {
        /// <summary>
        /// The direction is in degrees, counted anticlockwise from the right: Bottle passes 90 for
        /// up, 180 for left, 270 for down and 0 for right. Gravity has the opposite sign to that of
        /// Shards and Splash, so bubbles drift the other way from falling glass and drops.
        /// </summary>
        public Template Bubbles(float direction) => new("Bubbles", () =>
            new SceneObject("Bubbles").With(new BTParticles
            {
                Sprites = new[] { BTArt.Bubble },
                Count = 14,
                Direction = direction,
                Spread = 30,
                SpeedMin = 0.6f,
                SpeedMax = 2.2f,
                Gravity = 0.6f,
                Life = 1.1f,
                StartScale = 0.8f,
                EndScale = 1.5f,
                Radius = 0.12f,
            }));

        /// <summary>
        /// One sparkle moving at 0.2 at most, so an instance marks a single spot along the flight
        /// and shrinks away in half a second; a visible line takes many of them.
        /// </summary>
        public Template Trail(Color tint) => new("Trail", () => new SceneObject("Trail").With(new BTParticles
        {
            Sprites = new[] { BTArt.Sparkle },
            Tints = new[] { tint, tint.Lighter(0.5f), Color.White },
            Count = 1,
            SpeedMin = 0,
            SpeedMax = 0.2f,
            Life = 0.5f,
            StartScale = 1.0f,
            EndScale = 0.15f,
            Spin = 200,
            SortingLayer = "Default",
        }));

        /// <summary>
        /// The star leaves at exactly 0.8, since both speed limits are equal, and with no spread it
        /// keeps to one direction while it grows. The sparkles are its child and so appear at the
        /// same place.
        /// </summary>
        public Template StarPop() => new("StarPop", () =>
        {
            var o = new SceneObject("StarPop").With(new BTParticles
            {
                Sprites = new[] { BTArt.Star },
                Count = 1,
                Spread = 0,
                SpeedMin = 0.8f,
                SpeedMax = 0.8f,
                Life = 0.45f,
                StartScale = 1f,
                EndScale = 2.2f,
            });
            new SceneObject("Sparkles", o).With(new BTParticles
            {
                Sprites = new[] { BTArt.Sparkle },
                Tints = new[] { Color.Hex("#FFE066"), Color.White, Color.Hex("#FFB800") },
                Count = 10,
                SpeedMin = 1.5f,
                SpeedMax = 3.2f,
                Life = 0.55f,
                StartScale = 1.1f,
                EndScale = 0.3f,
                Spin = 400,
            });
            return o;
        });

        /// <summary>
        /// The three tints are drawn from the glass colour passed in, so the pieces match the
        /// bottle that broke. The strong negative gravity pulls them down within their 1.1 seconds.
        /// </summary>
        public Template Shards(Color glass) => new("Shards", () => new SceneObject("Shards").With(new BTParticles
        {
            Sprites = new[] { BTArt.Shard },
            Tints = new[] { glass.Lighter(0.4f), glass, Color.White },
            Count = 14,
            SpeedMin = 2,
            SpeedMax = 5,
            Gravity = -9,
            Life = 1.1f,
            Spin = 720,
            StartScale = 1.2f,
            EndScale = 0.8f,
            Radius = 0.3f,
        }));

        /// <summary>
        /// A single unmoving ring, like the one for a missed tap but growing further, to 2.6, so a
        /// burst reads as the bigger event.
        /// </summary>
        public Template RingBurst() => new("Ring", () => new SceneObject("Ring").With(new BTParticles
        {
            Sprites = new[] { BTArt.Ring },
            Count = 1,
            SpeedMin = 0,
            SpeedMax = 0,
            Life = 0.5f,
            StartScale = 0.4f,
            EndScale = 2.6f,
        }));

        public Template Sparkles() => new("Sparkles", () => new SceneObject("Sparkles").With(new BTParticles
        {
            Sprites = new[] { BTArt.Sparkle },
            Tints = new[] { Color.Hex("#FFE066"), Color.White, Color.Hex("#FF9CC8") },
            Count = 12,
            SpeedMin = 1.5f,
            SpeedMax = 3.5f,
            Life = 0.8f,
            StartScale = 1.2f,
            EndScale = 0.2f,
            Spin = 300,
        }));

        /// <summary>
        /// Carries its own burst sound, started on activation. Bottle passes the palette's glass
        /// colour as the drink.
        /// </summary>
        public Template Splash(Color drink) => new("ColorBurst", () =>
        {
            var o = new SceneObject("ColorBurst").With(new BTParticles
            {
                Sprites = new[] { BTArt.Drop },
                Tints = new[] { drink, drink.Darker(0.15f), drink.Lighter(0.3f) },
                Count = 18,
                SpeedMin = 1,
                SpeedMax = 4.5f,
                Gravity = -6,
                Life = 1.0f,
                StartScale = 1.3f,
                EndScale = 0.4f,
                Radius = 0.3f,
            });
            o.Add(new AudioSource { Clip = BTSounds.Burst, PlayOnActivate = true, Volume = 0.8f });
            return o;
        });
    }

    /// <summary>
    /// Add hands back the component, as its uses here show; this hands back the object, so a
    /// template's delegate can build and return it in one expression.
    /// </summary>
    private static SceneObject With(this SceneObject o, Behaviour b)
    {
        o.Add(b);
        return o;
    }

    /// <summary>
    /// A squash, a wobble and a kick of the piece's picture when it pops, one state per pointing direction;
    /// the kick (in the piece's own axes) shows the recoil, which the shelf's friction would otherwise hide.
    /// </summary>
    private static AnimatorController PopAnimations(string name, params (string State, int Value, Vector3 Squash, Vector2 Kick)[] pops)
    {
        // Every clip addresses the child named "Art", so only the picture moves while the body,
        // its colliders and the cap's seat stay put. A piece using this controller must have a
        // child of that name.
        var set = new AnimatorController(name).AddInt("BottlePop");
        set.AddState("Idle");
        foreach (var (state, value, squash, kick) in pops)
        {
            // Full squash comes at 0.08 seconds, a slight stretch the other way (0.94 by 1.06) at
            // 0.22 and rest at 0.4. Scale, position and angle all begin and end at rest, so the
            // picture does not jump when the clip starts or stops.
            var clip = new AnimationClip(state)
                .Scale("Art", Key.At(0f, Vector3.One), Key.At(0.08f, squash, Ease.EaseOut), Key.At(0.22f, new Vector3(0.94f, 1.06f, 1)), Key.At(0.4f, Vector3.One, Ease.EaseInOut))
                .Move("Art", Key.At(0f, Vector3.Zero), Key.At(0.06f, new Vector3(kick, 0), Ease.EaseOut), Key.At(0.3f, Vector3.Zero, Ease.EaseInOut))
                .Rotate("Art", Key.At(0f, 0f), Key.At(0.1f, 6f), Key.At(0.22f, -4f), Key.At(0.36f, 0f));
            // A pop can start from whatever state is playing, once BottlePop equals its number. A
            // number that no pop uses, such as 0, starts none, so these values must agree with
            // what the piece's script writes.
            set.AddAnyStateTransition(set.AddState(state, clip)).WhenEqual("BottlePop", value);
        }
        return set;
    }

    private static void Bottle(BTPiece p, int index, Effects fx, int capLayer, int bottleLayer, BTLevel level)
    {
        // The remainder lets colour numbers run past the end of the palette: with 6 entries,
        // colour 7 would take entry 1. The number must not be negative, because the remainder
        // would then be negative as well and fail as an index.
        var (glass, _) = BTArt.Palette[p.Color % BTArt.Palette.Length];
        float body = BTLevels.BodyAngle(p);
        // Binocular play: the pieces are for the fellow eye, the stars they aim at for the amblyopic one.
        var o = new SceneObject("Bottle" + index) { Layer = bottleLayer, Eye = Eye.Fellow };
        o.LocalPosition = new Vector3(p.Position, 0);

        // Stays null unless the bottle hangs on a pivot; the later null check decides whether the
        // swing is added.
        BTSwing? swing = null;
        if (p.Mount == BTMount.Pivot)
        {
            swing = new BTSwing { Amplitude = p.SwingAmplitude, Speed = p.SwingSpeed, Phase = p.SwingPhase };
            // Starts the bottle at the angle its swing has at time zero, phase included, so it
            // does not jump when the swing begins to drive it.
            body = swing.TargetAngle(0);
            // The hub is a separate object and not a child, so it does not turn with the bottle.
            // BTGoesWith holds the link to the piece instead.
            var hub = new SceneObject("Hub" + index) { Eye = Eye.Fellow, LocalPosition = new Vector3(p.Position, 0) };
            hub.Add(new SpriteDrawer { Sprite = BTArt.Hub, OrderInLayer = 5 });
            hub.Add(new BTGoesWith { piece = o });
        }
        if (p.Mount == BTMount.Hook)
        {
            // Picks the bar whose height is nearest to the bottle's, ignoring sideways distance;
            // the result is null when the level has no bar.
            var bar = level.Shelves.Where(s => s.Bar).OrderBy(s => MathF.Abs(s.Center.Y - p.Position.Y)).FirstOrDefault();
            float top = p.Position.Y + BTLevels.BottleHalfLength;
            // The rope runs from the bar's centre line down to the bottle's top plus 0.05 of
            // overlap: a bar at 6.5 and a top at 6.0 give a length of 0.55. Without a bar it is
            // 0.40 long. The bar must lie above the top for the length to be positive.
            float barBottom = bar != null ? bar.Center.Y : top + 0.35f;
            var rope = new SceneObject("Rope" + index) { Eye = Eye.Fellow, LocalPosition = new Vector3(p.Position.X, barBottom, 0) };
            rope.Add(new SpriteDrawer { Sprite = BTArt.Rope, SortingLayer = "Background", DrawSize = new Vector2(0.08f, barBottom - top + 0.05f) });
            rope.Add(new BTGoesWith { piece = o });
        }
        // For a pivot this is the swing's starting angle, otherwise the fixed angle from BTLevels.
        o.LocalAngle = body;

        // Bottles on shelves are loose and feel the recoil; hanging and swinging ones are held.
        o.Add(new Rigidbody2D
        {
            BodyType = p.Mount == BTMount.Shelf ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic,
            FixedRotation = true,
            LinearDamping = 0.5f,
        });
        // Two boxes in the bottle's own axes follow its outline. The body spans -0.75 to 0.35 and
        // the neck below spans 0.34 to 0.80, so they overlap by 0.01 and leave no gap between
        // them.
        o.Add(new BoxCollider2D { Size = new Vector2(0.64f, 1.1f), Offset = new Vector2(0, -0.2f), Friction = 0.8f });
        o.Add(new BoxCollider2D { Size = new Vector2(0.3f, 0.46f), Offset = new Vector2(0, 0.57f), Friction = 0.8f });
        if (swing != null) o.Add(swing);
        // The pad reaches from -0.80 to 1.10 along the bottle, while the solid boxes end at 0.80,
        // so most of the extra room is at the cap end.
        TapPad(o, new Vector2(1.0f, 1.9f), new Vector2(0, 0.15f), bottleLayer);

        // The picture is a child of its own so that PopAnimations can move it by the name "Art"
        // without moving the bottle.
        var art = new SceneObject("Art", o);
        // A swinging bottle is painted upright: it only leans either way.
        art.Add(new SpriteDrawer { Sprite = BTArt.BottleAt(p.Color, p.Mount == BTMount.Pivot ? 0 : BTLevels.BodyAngle(p)), OrderInLayer = 2 });

        // One seat, in the bottle's own axes, serves both the CapPos marker and the cap, so they
        // start at the same point.
        var seat = BTLevels.SeatLocal(p);
        var capPos = new SceneObject("CapPos", o) { LocalPosition = new Vector3(seat, 0) };
        // Uses the fixed BodyAngle and not the local variable body, which for a swinging bottle
        // holds the swing's angle at time zero. As a child, the marker then turns along with the
        // bottle.
        capPos.LocalAngle = BTLevels.SeatLocalAngle(p, BTLevels.BodyAngle(p));
        var cap = Cap(o, seat, BTArt.Cap(p.Color), capLayer, fx, BTArt.Palette[p.Color % BTArt.Palette.Length].Cap);

        // Bundles what the bottle needs when tapped: cap, forces, a bubble template per direction,
        // burst effects and sound. The direction is cast straight from the level data, so the
        // numbers used there must follow the order of BottleScript.BottleDirections.
        var script = new BottleScript
        {
            bottleCap = cap,
            capPos = capPos,
            forceForBottleCap = p.Force,
            forceForBottle = RecoilForce,
            bubbleParticlesUp = fx.Bubbles(90),
            bubbleParticlesDown = fx.Bubbles(270),
            bubbleParticlesLeft = fx.Bubbles(180),
            bubbleParticlesRight = fx.Bubbles(0),
            burstEffect1 = fx.Shards(glass),
            burstEffect2 = fx.RingBurst(),
            burstEffect3 = fx.Sparkles(),
            colorBurstEffect = fx.Splash(glass),
            bottleDirections = (BottleScript.BottleDirections)p.Direction,
            Piece = p,
            capOpenSound = o.Add(new AudioSource { Clip = BTSounds.Pop, Volume = 0.9f }),
        };
        // The kicks are in the bottle's own axes, where the neck points to positive y. Left and
        // right pops push the picture 0.12 towards the base, away from the cap; up and down pops
        // push it 0.1 sideways. The numbers 1 to 4 are what BottlePop must be set to.
        var animator = o.Add(new Animator
        {
            Controller = PopAnimations("Bottle",
            ("PopUp", 1, new Vector3(1.12f, 0.86f, 1), new Vector2(-0.1f, 0)), ("PopLeft", 2, new Vector3(0.9f, 1.1f, 1), new Vector2(0, -0.12f)),
            ("PopRight", 3, new Vector3(0.9f, 1.1f, 1), new Vector2(0, -0.12f)), ("PopDown", 4, new Vector3(1.12f, 0.86f, 1), new Vector2(0.1f, 0)))
        });
        script.animator = animator;
        // Added last, once its cap, seat, sounds, effects and animator are all filled in.
        o.Add(script);
        // The area is a fixed rectangle worked out from the bottle's placement, which a swinging
        // bottle would leave, so pivots get no fizz.
        if (p.Mount != BTMount.Pivot) o.Add(new BTFizz { Area = Shrunk(BTLevels.Footprint(p), 0.12f) });
    }

    /// <summary>
    /// Takes the margin off all four sides and keeps the centre: a 1 by 2 rectangle at (0, 0)
    /// shrunk by 0.12 becomes 0.76 by 1.76 at (0.12, 0.12). The margin must stay below half the
    /// shorter side, or a size turns negative.
    /// </summary>
    private static RectF Shrunk(RectF r, float by) => new(r.X + by, r.Y + by, r.Width - 2 * by, r.Height - 2 * by);

    /// <summary>
    /// Builds a can, which is simpler than a bottle: it is upright and loose whatever mount the
    /// level data gives, so it has no hub, rope or swing.
    /// </summary>
    private static void Can(BTPiece p, int index, Effects fx, int capLayer, int bottleLayer)
    {
        var o = new SceneObject("Can" + index) { Layer = bottleLayer, Eye = Eye.Fellow, LocalPosition = new Vector3(p.Position, 0) };
        o.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Dynamic, FixedRotation = true, LinearDamping = 0.5f });
        o.Add(new BoxCollider2D { Size = new Vector2(0.7f, 1.2f), Friction = 0.8f });
        // Spans -0.65 to 0.95 against the can's own -0.60 to 0.60, so here too the extra room is
        // mainly at the top, around the cap.
        TapPad(o, new Vector2(1.0f, 1.6f), new Vector2(0, 0.15f), bottleLayer);
        var art = new SceneObject("Art", o);
        art.Add(new SpriteDrawer { Sprite = BTArt.Can(p.Color), OrderInLayer = 2 });
        var seat = BTLevels.SeatLocal(p);
        var capPos = new SceneObject("CapPos", o) { LocalPosition = new Vector3(seat, 0) };
        // The body angle is 0 because a can is never turned.
        capPos.LocalAngle = BTLevels.SeatLocalAngle(p, 0);
        var cap = Cap(o, seat, BTArt.CanCap, capLayer, fx, Color.Hex("#9FD8FF"));
        // Its bubbles rise at a slant, 120 degrees to the left and 60 to the right, where a
        // bottle's go straight out sideways. As with bottles, the cast relies on the level's
        // direction numbers following the enum's order.
        var script = new CanScript
        {
            bottleCap = cap,
            capPos = capPos,
            forceForBottleCap = p.Force,
            forceForBottle = RecoilForce,
            bubbleParticlesLeft = fx.Bubbles(120),
            bubbleParticlesRight = fx.Bubbles(60),
            bottleDirections = (CanScript.BottleDirections)p.Direction,
            Piece = p,
            canOpenSound = o.Add(new AudioSource { Clip = BTSounds.CanPop, Volume = 0.9f }),
        };
        // A single pop state with value 1 serves both directions. Only the kick differs: direction
        // 0 pushes the picture 0.1 to the left, any other pushes it to the right.
        script.animator = o.Add(new Animator { Controller = PopAnimations("Can", ("Pop", 1, new Vector3(1.1f, 0.88f, 1), new Vector2(p.Direction == 0 ? -0.1f : 0.1f, 0))) });
        o.Add(script);
        o.Add(new BTFizz { Area = Shrunk(BTLevels.Footprint(p), 0.16f) });
    }

    /// <summary>
    /// A tap area a little larger than the piece, for small fingers. It draws nothing, so where it overlaps
    /// anything drawn (another piece, a shelf) that wins the tap.
    /// </summary>
    private static void TapPad(SceneObject piece, Vector2 size, Vector2 offset, int layer)
    {
        var pad = new SceneObject("TapPad", piece) { Layer = layer };
        // A trigger, so the larger area catches taps without pushing neighbouring pieces or
        // holding the piece off its shelf.
        pad.Add(new BoxCollider2D { Size = size, Offset = offset, IsTrigger = true });
        pad.Add(new BTTapPad());
    }

    private static SceneObject Cap(SceneObject piece, Vector2 seat, Sprite sprite, int capLayer, Effects fx, Color trail)
    {
        // The flying cap joins the piece one eye sees to the stars the other sees, so both follow it.
        var cap = new SceneObject("BottleCap", piece) { Tag = "BottleCap", Layer = capLayer, Eye = Eye.Both, LocalPosition = new Vector3(seat, 0) };
        // The cap gets a collider but no body of its own here. It starts as a child of the piece
        // and is carried along with it, even on a swinging bottle.
        cap.Add(new CircleCollider2D { Radius = BTLevels.CapRadius, Bounciness = 0.35f, Friction = 0.6f });
        // Order 3 draws the cap over its piece, which has 2, but under ice at 4 and a pivot's hub
        // at 5.
        cap.Add(new SpriteDrawer { Sprite = sprite, OrderInLayer = 3 });
        // The pick-up sound sits on the cap and not on the star, so it does not depend on the
        // collected star staying in the scene.
        cap.Add(new BottleCap
        {
            starAnimationPrefab = fx.StarPop(),
            pickUpStar = cap.Add(new AudioSource { Clip = BTSounds.Star, Volume = 0.8f }),
            trail = fx.Trail(trail),
        });
        return cap;
    }

    private static void Star(Vector2 at, int index)
    {
        // Stars, teleporters and monsters let taps through to the pieces they overlap.
        var o = new SceneObject("Star" + index) { Tag = "Star", Layer = PassTaps, Eye = Eye.Amblyopic, LocalPosition = new Vector3(at, 0) };
        // A trigger, so a cap flies on through the star without being slowed or turned. The hit
        // radius comes from BTLevels, while the picture's 0.62 size is set separately below;
        // changing one does not change the other.
        o.Add(new CircleCollider2D { Radius = BTLevels.StarRadius, IsTrigger = true });
        o.Add(new BTStar());
        var art = new SceneObject("Art", o);
        art.Add(new SpriteDrawer { Sprite = BTArt.Star, DrawSize = new Vector2(0.62f, 0.62f), SortingLayer = "Front" });
        art.Add(new BTIdle { Breathe = 0.07f });
    }

    private static void Portal(BTPortal portal, int index)
    {
        // The exit is made first because the teleporter needs a reference to it. It has no
        // collider, so caps enter only at the other end and the passage works one way.
        var exit = new SceneObject("Target2_" + index) { LocalPosition = new Vector3(portal.Exit, 0) };
        var exitArt = new SceneObject("Art", exit);
        exitArt.Add(new SpriteDrawer { Sprite = BTArt.Portal(true), DrawSize = new Vector2(0.9f, 0.9f), SortingLayer = "Background", OrderInLayer = 2 });
        exitArt.Add(new BTIdle { Turn = 120 });

        var o = new SceneObject("Teleporter" + index) { Layer = PassTaps, LocalPosition = new Vector3(portal.Entry, 0) };
        o.Add(new CircleCollider2D { Radius = BTLevels.PortalRadius, IsTrigger = true });
        o.Add(new Teleporter { target2 = exit });
        o.Add(new AudioSource { Clip = BTSounds.Portal, Volume = 0.7f });
        var art = new SceneObject("Art", o);
        art.Add(new SpriteDrawer { Sprite = BTArt.Portal(false), DrawSize = new Vector2(1.0f, 1.0f), SortingLayer = "Background", OrderInLayer = 2 });
        // Turns against the exit's 120 and a little faster, which helps to tell the two ends
        // apart.
        art.Add(new BTIdle { Turn = -150 });
    }

    private static void Ice(RectF block, int index)
    {
        var o = new SceneObject("Ice" + index) { Layer = PassTaps, LocalPosition = new Vector3(block.Center, 0) };
        // A trigger covering the whole block, so the ice itself does not bounce a cap; what
        // happens on contact is left to BTIce.
        o.Add(new BoxCollider2D { Size = block.Size, IsTrigger = true });
        o.Add(new BTIce
        {
            shards = new Template("IceShards", () =>
            {
                var burst = new SceneObject("IceShards").With(new BTParticles
                {
                    Sprites = new[] { BTArt.Shard, BTArt.Sparkle },
                    Tints = new[] { Color.Hex("#E8FBFF"), Color.Hex("#8FD3F4"), Color.White },
                    Count = 16,
                    SpeedMin = 1.5f,
                    SpeedMax = 4f,
                    Gravity = -8,
                    Life = 0.9f,
                    Spin = 600,
                    StartScale = 1.3f,
                    EndScale = 0.6f,
                    Radius = 0.3f,
                });
                burst.Add(new AudioSource { Clip = BTSounds.Ice, PlayOnActivate = true, Volume = 0.8f });
                return burst;
            }),
        });
        var art = new SceneObject("Art", o);
        // Drawn 0.08 larger than the block in each dimension, 0.04 per side: a block of 1 by 0.5
        // gets a picture of 1.08 by 0.58. Order 4 puts it over pieces and caps.
        art.Add(new SpriteDrawer { Sprite = BTArt.Ice, DrawSize = block.Size + new Vector2(0.08f, 0.08f), OrderInLayer = 4 });
        art.Add(new BTIdle { Breathe = 0.015f });
    }

    private static void Monster(RectF zone, int index)
    {
        var o = new SceneObject("Destroyer" + index) { Tag = "Destroyer", Layer = PassTaps, LocalPosition = new Vector3(zone.Center, 0) };
        // The trigger fills the zone from the level data, and the picture is made for the same
        // width and height, so what the player sees is the area that counts.
        o.Add(new BoxCollider2D { Size = zone.Size, IsTrigger = true });
        // The inner Add runs first, so the gulp sound is already on the object when the monster
        // script joins it.
        o.Add(new BTMonster { gulp = o.Add(new AudioSource { Clip = BTSounds.Gulp, Volume = 0.8f }) });
        var art = new SceneObject("Art", o);
        art.Add(new SpriteDrawer { Sprite = BTArt.Monster(zone.Width, zone.Height), OrderInLayer = 4 });
    }

    // ------------------------------------------------------------------ level screens

    private static void LevelScreens(BTGameManager manager, BTLevel level)
    {
        var canvas = UiKit.Canvas("LevelCanvas");
        var root = canvas.Owner;
        // The title, star counter and corner buttons: they step aside for the win card. Nothing here lies
        // over the whole screen, so the grating keeps its full contrast to the end of a level.
        var hud = UiKit.Node(root, "Hud");
        // Still takes taps, as the corner buttons are inside it; the hint's group below is set the
        // other way.
        hud.Add(new UiGroup { BlocksRaycasts = true });

        var title = UiKit.Label(hud, "TextTitle", "", Theme.HeadingSize + 4, Theme.PrimaryDark, bold: true);
        title.Owner.Place(new Vector2(0.5f, 1), new Vector2(340, 100), new Vector2(0, -50));
        manager.TextTitle = title;

        var bar = UiKit.Panel(hud, "StarBar", Color.White.WithAlpha(0.8f), 999, shadow: true).Owner;
        // Each star takes 100 and the ends share 70. Three stars give a width of 370, with slots
        // starting at 41, 141 and 241; the last is 88 wide and ends at 329, again 41 from the
        // edge.
        float barWidth = 70 + level.StarsNeeded * 100;
        bar.Place(new Vector2(0.5f, 1), new Vector2(barWidth, 110), new Vector2(0, -175));
        var counter = bar.Add(new BTStarCounter());
        for (int i = 0; i < level.StarsNeeded; i++)
        {
            var slot = UiKit.Image(bar, "Slot" + i, BTArt.StarSlot);
            // Placed by its left edge (the pivot follows the anchor): equal margins of 41 either side.
            slot.Owner.Place(new Vector2(0, 0.5f), new Vector2(88, 88), new Vector2(41 + i * 100, 0));
            // Added from left to right, so the counter's slot order matches what is on screen.
            counter.Slots.Add(slot);
        }

        // Only levels with a hint text get the pill; for the others HintFor gives null and nothing
        // is built.
        if (BTLevels.HintFor(level.Number) is { } hint)
        {
            var pill = UiKit.Panel(root, "Hint", Theme.Sun.WithAlpha(0.95f), 999, shadow: true).Owner;
            pill.Place(new Vector2(0.5f, 1), new Vector2(900, 100), new Vector2(0, -300));
            UiKit.Label(pill, "Text", hint, Theme.BodySize, Theme.Text, bold: true).Owner.Fill(24, 0, 24, 0);
            // Together with the group below, this lets taps through to the level. It matters even
            // after the hint has faded, since the pill is only made transparent here and not
            // removed.
            pill.Get<UiPanel>()!.RaycastTarget = false;
            var set = new AnimatorController("BTHint");
            // The pill grows from 0.6 to slightly oversize in 0.3 seconds, settles at 0.45, stays
            // readable until 4 and is gone at 4.8.
            set.AddState("Show", new AnimationClip("Show")
                .Scale(Key.At(0f, new Vector3(0.6f)), Key.At(0.3f, new Vector3(1.05f), Ease.EaseOut), Key.At(0.45f, Vector3.One), Key.At(4.5f, Vector3.One))
                .Fade(Key.At(0f, 0f), Key.At(0.3f, 1f), Key.At(4f, 1f), Key.At(4.8f, 0f)));
            pill.Add(new UiGroup { BlocksRaycasts = false });
            pill.Add(new Animator { Controller = set });
        }

        var menu = RoundButton(hud, "ButtonMenu", "菜单", Theme.Accent, left: true);
        menu.OnClick.AddListener(manager.MainMenu);
        // Created without a handler and given to the manager, whereas the menu button above is
        // connected here.
        manager.ButtonRetry1 = RoundButton(hud, "ButtonRetry1", "重来", Theme.Primary, left: false);

        // Shown is the resting state and FadeAway follows once the flag of that name is true.
        // There is no transition back, so a hud that has faded stays hidden for the rest of the
        // scene.
        var fades = new AnimatorController("BTFader").AddBool("FadeAway");
        var shown = fades.AddState("Shown", new AnimationClip("Shown").Fade(Key.At(0f, 1f)));
        var away = fades.AddState("FadeAway", new AnimationClip("FadeAway").Fade(Key.At(0f, 1f), Key.At(0.6f, 0f, Ease.EaseInOut)));
        shown.AddTransition(away).WhenTrue("FadeAway");
        manager.fader = hud.Add(new Animator { Controller = fades });

        // Both panels are returned inactive, and the manager keeps them to switch on when the
        // level ends.
        manager.winPanel = WinPanel(root, manager, level);
        manager.gameOverPanel = LostPanel(root, manager);
    }

    private static UiButton RoundButton(SceneObject root, string name, string text, Color color, bool left)
    {
        var b = UiKit.Button(root, name, text, null, color, textSize: Theme.SmallSize + 4, radius: 999);
        // Anchor and pivot are the same bottom corner, so the offset of 40, negative on the right,
        // moves the button inwards from either edge by the same amount.
        b.Owner.Place(new Vector2(left ? 0 : 1, 0), new Vector2(200, 130), new Vector2(left ? 40 : -40, 36), new Vector2(left ? 0 : 1, 0));
        return b;
    }

    /// <summary>
    /// Scales only the child named "Card", so the clear image over the whole panel keeps its size
    /// and its hold on taps while the card pops in. Both panels must use that name.
    /// </summary>
    private static AnimationClip PopIn(string name) => new AnimationClip(name)
        .Scale("Card", Key.At(0f, new Vector3(0.4f)), Key.At(0.25f, new Vector3(1.06f), Ease.EaseOut), Key.At(0.4f, Vector3.One, Ease.EaseInOut));

    private static SceneObject WinPanel(SceneObject root, BTGameManager manager, BTLevel level)
    {
        var panel = UiKit.Node(root, "WinPanel");
        // Clear, only to keep taps off the level behind the card.
        panel.Add(new UiImage { Color = Color.White.WithAlpha(0f) });
        var card = UiKit.Panel(panel, "Card", Theme.Card.WithAlpha(0.95f), 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(880, 1000), new Vector2(0, 40));
        UiKit.Label(card, "Title", "太棒了！", Theme.TitleSize + 16, Theme.PrimaryDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -60));
        UiKit.Label(card, "Subtitle", $"第{level.Number}关 完成", Theme.BodySize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -180));
        for (int i = 0; i < 3; i++)
        {
            var star = UiKit.Image(card, "Star" + i, BTArt.Star);
            // The middle star is 190 wide and the outer ones 150, set 210 to either side. Placed
            // by their top edges at -300 and -325, their centres come out at -395 and -400, nearly
            // level.
            star.Owner.Place(new Vector2(0.5f, 1), new Vector2(i == 1 ? 190 : 150, i == 1 ? 190 : 150), new Vector2((i - 1) * 210, i == 1 ? -300 : -325));
            star.Owner.Add(new BTIdle { Breathe = 0.05f });
            // Stored from left to right, so index 1 is the large star in the middle.
            manager.ratingStars.Add(star);
        }
        var taps = UiKit.Label(card, "TextTaps", "", Theme.SmallSize + 2, Theme.TextSoft);
        taps.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 60), new Vector2(0, -465));
        manager.ratingText = taps;
        // The last level has no next one, so its caption points to the trophy instead. This button
        // and the two below get no handler here and reach the manager through its fields.
        var next = UiKit.Button(card, "ButtonNext", level.Number < BTLevels.Count ? "下一关" : "去领奖杯", null, Theme.Secondary, textSize: Theme.HeadingSize, radius: 999);
        next.Owner.Place(new Vector2(0.5f, 0), new Vector2(600, 160), new Vector2(0, 240));
        var retry = UiKit.Button(card, "ButtonRetry", "再玩一次", null, Theme.Primary, radius: 999);
        retry.Owner.Place(new Vector2(0.5f, 0), new Vector2(330, 130), new Vector2(-180, 70));
        var home = UiKit.Button(card, "ButtonHome", "菜单", null, Theme.Accent, radius: 999);
        home.Owner.Place(new Vector2(0.5f, 0), new Vector2(330, 130), new Vector2(180, 70));
        manager.ButtonNext = next;
        manager.ButtonRetry = retry;
        manager.ButtonHome = home;

        var set = new AnimatorController("BTWinPanel");
        set.AddState("Show", PopIn("Show"));
        panel.Add(new Animator { Controller = set });
        panel.Add(new AudioSource { Clip = Sounds.Chime, PlayOnActivate = true, Volume = 0.7f });
        // Done last, when the card is complete. Activating the panel is then enough to start both
        // the chime and the pop-in.
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject LostPanel(SceneObject root, BTGameManager manager)
    {
        var panel = UiKit.Node(root, "GameOverPanel");
        // A clear image, as in the win panel, that keeps taps from reaching the level behind the
        // card.
        panel.Add(new UiImage { Color = Color.White.WithAlpha(0f) });
        var card = UiKit.Panel(panel, "Card", Theme.Card.WithAlpha(0.95f), 64, shadow: true).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(860, 700), new Vector2(0, 40));
        UiKit.Label(card, "Title", "差一点点！", Theme.TitleSize + 8, Theme.PrimaryDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 120), new Vector2(0, -60));
        var subtitle = UiKit.Label(card, "Subtitle", "", Theme.BodySize, Theme.Text);
        subtitle.Owner.Place(new Vector2(0.5f, 1), new Vector2(800, 80), new Vector2(0, -190));
        // The subtitle is blank until the manager writes it, so the wording can depend on how the
        // level was lost.
        manager.lostText = subtitle;
        // Both buttons of this card call the manager's methods directly, so unlike those of the
        // win card they need no field in the manager.
        var retry = UiKit.Button(card, "ButtonRetryLost", "再试一次", manager.Retry, Theme.Secondary, textSize: Theme.HeadingSize, radius: 999);
        retry.Owner.Place(new Vector2(0.5f, 0), new Vector2(560, 160), new Vector2(0, 220));
        var home = UiKit.Button(card, "ButtonMenuLost", "菜单", manager.MainMenu, Theme.Accent, radius: 999);
        home.Owner.Place(new Vector2(0.5f, 0), new Vector2(330, 120), new Vector2(0, 70));
        var set = new AnimatorController("BTLostPanel");
        set.AddState("Show", PopIn("Show"));
        panel.Add(new Animator { Controller = set });
        panel.Add(new AudioSource { Clip = BTSounds.Lost, PlayOnActivate = true, Volume = 0.7f });
        // Hidden until the manager activates it, which also starts the sound added just above.
        panel.SetActive(false);
        return panel;
    }
}
