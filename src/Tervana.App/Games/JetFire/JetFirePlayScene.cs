/*
 * Builds the play scene in code; the objects then run themselves through the behaviours attached
 * here. Build makes the controller first, because the scenery and pool steps fill its lists, and
 * makes the player before the display, because the buttons are wired to the player's handlers.
 * Pooled objects are created hidden and handed over in those lists, to be shown and hidden again
 * rather than created during play. Object names matter, since JetFireObstacleScript and
 * JetFireOffScreen choose their behaviour by name. Scenery such as trees goes to Eye.Fellow, while
 * enemies, coins and bullets are under Eye.Amblyopic.
 */
using Tervana.App.Scenes;
using Tervana.Engine.Animation;
using Tervana.Engine.Physics;
using Key = Tervana.Engine.Animation.Key;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// The play scene: a 4:3 window onto the world in the middle of the portrait screen, with the display above
/// and the fly and fire controls below. The world's pools are laid out here, all hidden, for the controller
/// to show. World units: the camera sees x from -9.2 to 1.6 and y from -4.5 to 6.3; the ground's top is at
/// y = -3 and the player stands at x = -7. Actors' shapes are given at painted size and grown by <see cref="S"/>.
/// </summary>
public static class JetFirePlayScene
{
    public const float GroundTop = -3f;
    public const float PlayerX = -7f;
    public static readonly Vector3 CameraPosition = new(-3.8f, 0.9f, -10f);
    /// <summary>
    /// Half the visible height. With the 1:1 target it is also half the width, so the view is 10.8
    /// units square.
    /// </summary>
    public const float CameraHalfHeight = 5.4f;
    // A square band: the full height of the world at the largest scale the portrait width allows.
    public static readonly JetFireAdjustCameraRatio.TargetScreenSize Target = new(1, 1);
    private const float S = JetFireArt.ActorScale;

    /// <summary>
    /// Far enough right that a whole layout enters unseen: the leftmost child sits at -3.5, so it
    /// starts at 14 - 3.5 = 10.5, while the view ends at 1.6. Recycling returns an obstacle to this
    /// place.
    /// </summary>
    private const float ObstacleStartX = 14f;
    /// <summary>
    /// The top edge of the view, 0.9 + 5.4 = 6.3; ceiling spikes hang from it.
    /// </summary>
    private static float SkyTop => CameraPosition.Y + CameraHalfHeight;
    /// <summary>
    /// Where an obstacle is recycled. JetFireObstacleScript asks for the next one 5 units earlier,
    /// at -10. At -15 the rightmost child (3.6, in obstacle 6) is at -11.4, past the view's left
    /// edge at -9.2, so nothing vanishes in sight. A wider layout needs a lower limit.
    /// </summary>
    private const float ObstacleLimit = -15f;
    /// <summary>
    /// 1.8 units beyond the view's left edge at -9.2. An "EnemyFly" that reaches it is counted as
    /// dodged, so moving it also changes when a dodge is scored.
    /// </summary>
    private const float FlyLimit = -11f;

    [SceneBuilder("JetFirePlay")]
    public static void Build(SceneBuildContext ctx)
    {
        var camera = TrainingKit.AddWorldCamera(CameraHalfHeight);
        camera.Owner.LocalPosition = CameraPosition;
        camera.Owner.Add(new JetFireAdjustCameraRatio { sizeScreenTarget = Target });
        TrainingKit.AddGrating();

        // The values set here are starting values: ApplyTo receives the controller afterwards, so
        // whatever it sets wins.
        var game = new SceneObject("GameController").Add(new JetFireGameController
        {
            playerSpeed = 5f,
            enemyFireRate = 1.6f,
            coinPoint = 5f,
        });
        // Before the world is laid out: the start flag scrolls at the world's speed.
        JetFireDifficulty.Current.ApplyTo(game);
        BuildScenery(game);
        BuildPools(game);
        BuildIncomingMarks(game);
        var player = BuildPlayer();
        BuildSounds();
        var ui = BuildDisplay(player);

        // Comes last because it needs the finished display: the overlay's image is handed to the
        // UI manager.
        var overlay = TrainingKit.AddTrainOverlay(openChoice: false);
        ui.trainChoice = overlay.ImageRaster;
    }

    // ------------------------------------------------------------------ scenery

    private static SpriteDrawer Sprite(SceneObject o, Sprite sprite, string layer = "Default", int order = 0) =>
        o.Add(new SpriteDrawer { Sprite = sprite, SortingLayer = layer, OrderInLayer = order });

    /// <summary>
    /// Lays out the backdrop, ground, trees, start flag and the two fixed colliders. Moving pieces
    /// get a positionLimit computed from the view's left edge or set by hand beyond it, so they
    /// leave the view before they reach it.
    /// </summary>
    private static void BuildScenery(JetFireGameController game)
    {
        // The controller gets all four pictures, while both tiles below start with picture 0. The
        // width of picture 0 spaces the tiles, so the pictures need equal widths to join without a
        // gap.
        for (int i = 0; i < 4; i++) game.bgSprite.Add(JetFireArt.Background(i));
        float bgWidth = JetFireArt.Background(0).Size.X;
        // Half the view's width is its half height times the aspect: -3.8 - 5.4 * 1 / 1 = -9.2.
        // Changing Target moves this edge and the limits derived from it.
        float viewLeft = CameraPosition.X - CameraHalfHeight * Target.width / Target.height;
        for (int i = 0; i < 2; i++)
        {
            // Two tiles one width apart: while the first slides out on the left, the second covers
            // the space behind it.
            var bg = new SceneObject("BG") { Eye = Eye.Fellow, LocalPosition = new Vector3(CameraPosition.X + i * bgWidth, CameraPosition.Y, 0) };
            game.bgLayers.Add(Sprite(bg, JetFireArt.Background(0), "Background"));
            // The limit is the centre position at which the tile's right edge meets the view's
            // left edge, so a tile gets there just as its last strip leaves the view.
            bg.Add(new JetFireMoveToLeftSide { speedMove = 0.8f, positionLimit = new Vector2(viewLeft - bgWidth / 2, CameraPosition.Y) });
            bg.Add(new JetFireOffScreen());
            // Hidden until shown through bgLayers, unlike the ground tiles, which are active from
            // the start.
            bg.SetActive(false);
        }

        var ground = JetFireArt.Ground;
        // Works back from the top edge to the centre: half the height is taken off, so the
        // picture's top lies 0.44 above the surface the player stands on, and feet sink a little
        // into the painted ground.
        float groundY = GroundTop + 0.44f - ground.Size.Y / 2;
        for (int i = 0; i < 2; i++)
        {
            var g = new SceneObject("Ground") { LocalPosition = new Vector3(CameraPosition.X + i * ground.Size.X, groundY, 0) };
            Sprite(g, ground, "Default", 10);
            // No speedMove is given here, unlike the backdrop's 0.8 and the flag's copied speed,
            // so the ground keeps the mover's default.
            g.Add(new JetFireMoveToLeftSide { positionLimit = new Vector2(viewLeft - ground.Size.X / 2, groundY) });
            g.Add(new JetFireOffScreen());
        }

        var trees = new List<Sprite> { JetFireArt.Tree(0), JetFireArt.Tree(1), JetFireArt.Tree(2) };
        // Even steps of 5.5 units; changing one value alone makes the row uneven.
        float[] treeX = { -8f, -2.5f, 3f, 8.5f };
        for (int i = 0; i < treeX.Length; i++)
        {
            var t = new SceneObject("Tree") { Eye = Eye.Fellow, LocalPosition = new Vector3(treeX[i], GroundTop - 0.1f, 0), LocalScale = new Vector3(0.9f, 0.9f, 1) };
            // Four trees share three pictures: i % 3 gives 0, 1, 2, 0. The same list goes to every
            // mover as TreeSprites.
            Sprite(t, trees[i % 3], "Default", 0);
            t.Add(new JetFireMoveToLeftSide { positionLimit = new Vector2(-11f, GroundTop - 0.1f), TreeSprites = trees });
        }

        // The start line, passed once: the view test never draws it again once it has left.
        var flag = new SceneObject("Layer 3") { Eye = Eye.Fellow, LocalPosition = new Vector3(-0.5f, GroundTop - 0.05f, 0) };
        // The name "Layer 3" is what JetFireOffScreen tests: under another name the flag would be
        // drawn again whenever it came back into view.
        Sprite(flag, JetFireArt.StartFlag, "Default", 5);
        // Copies the speed as a number at this moment, which is why ApplyTo has to run before the
        // scenery is built.
        flag.Add(new JetFireMoveToLeftSide { speedMove = game.playerSpeed, positionLimit = new Vector2(-12f, GroundTop - 0.05f) });
        flag.Add(new JetFireOffScreen());

        // The floor the player stands on and the sky's lid; neither moves.
        var floor = new SceneObject("Floor") { Layer = LayerMask.NameToLayer("Walkable"), LocalPosition = new Vector3(0, GroundTop - 1f, 0) };
        floor.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
        // The box is 2 high and centred 1 below GroundTop, so its upper face is exactly at -3. It
        // is 40 wide and never scrolls; the player keeps to x = -7, well inside -20 to 20.
        floor.Add(new BoxCollider2D { Size = new Vector2(40, 2) });
        var lid = new SceneObject("Ceiling") { LocalPosition = new Vector3(0, CameraPosition.Y + CameraHalfHeight + 0.5f, 0) };
        lid.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
        // Centred half a unit above the view and 1 high, so its lower face is exactly at the
        // view's top, 6.3.
        lid.Add(new BoxCollider2D { Size = new Vector2(40, 1) });
    }

    // ------------------------------------------------------------------ pools

    private static void BuildPools(JetFireGameController game)
    {
        // A recipe rather than an object: each use of the template runs this function and gives a
        // new, hidden bullet. The six runners and the gun in obstacle 3 share it.
        var enemyBullet = new Template("EBullet", () =>
        {
            var b = new SceneObject("EBullet") { Eye = Eye.Amblyopic };
            b.SetActive(false);
            Sprite(b, JetFireArt.EnemyBullet, "Front", 30);
            b.Add(new CircleCollider2D { Radius = 0.15f * S, IsTrigger = true });
            b.Add(new JetFireBullet());
            return b;
        });

        // The position in this list is the layout number in Obstacle, so the order must be kept:
        // entries 0 and 6 must stay the coin-only layouts.
        for (int i = 0; i < 7; i++) game.obstacles.Add(Obstacle(i, enemyBullet));
        // These are the same objects as in obstacles, not copies. Showing one through either list
        // puts it in use for both.
        game.coinArcs.Add(game.obstacles[0]);
        game.coinArcs.Add(game.obstacles[6]);

        for (int i = 0; i < 14; i++)
        {
            // The exact name "EnemyFly" selects the flier's speed, random entry height, HP and
            // dodge scoring in JetFireObstacleScript. The height of 2 is a placeholder, replaced
            // by a random one from -1.5 to 5.5 on activation.
            var e = new SceneObject("EnemyFly") { Eye = Eye.Amblyopic, LocalPosition = new Vector3(JetFireObstacleScript.EntryX, 2, 0) };
            e.SetActive(false);
            int kind = i % JetFireArt.FlyKinds;
            Sprite(e, JetFireArt.FlyEnemy(kind, 0), "Front", 10);
            // The time is per picture: 0.16 s of each wing position, so a full flap takes 0.32 s.
            Loop(e, "Flap", 0.16f, JetFireArt.FlyEnemy(kind, 0), JetFireArt.FlyEnemy(kind, 1));
            e.Add(new CircleCollider2D { Radius = 0.45f * S, IsTrigger = true });
            e.Add(new JetFireObstacleScript { positionLimit = new Vector2(FlyLimit, 0) });
            game.enemiesFly.Add(e);
        }

        var run = new SceneObject("Run") { Eye = Eye.Amblyopic };
        for (int i = 0; i < 6; i++)
        {
            // The centre is 0.7 * S above the ground and the box below is 1.1 * S high, so its
            // lower edge clears the ground by 0.15 * S.
            var e = new SceneObject("Hurt", run) { LocalPosition = new Vector3(JetFireObstacleScript.EntryX, GroundTop + 0.7f * S, 0) };
            e.SetActive(false);
            // Goes through the kinds first, then starts again in the next palette. If there were
            // three kinds, index 4 would be kind 1 in palette 1.
            int kind = i % JetFireArt.RunKinds, palette = i / JetFireArt.RunKinds;
            _ = new SceneObject("FirePoint", e) { LocalPosition = new Vector3(-0.85f * S, 0.05f * S, 0) };
            Sprite(e, JetFireArt.RunEnemy(kind, palette, 0), "Front", 12);
            Loop(e, "Step", 0.14f, JetFireArt.RunEnemy(kind, palette, 0), JetFireArt.RunEnemy(kind, palette, 1));
            e.Add(new BoxCollider2D { Size = new Vector2(0.9f, 1.1f) * S, IsTrigger = true });
            e.Add(new JetFireEnemy { positionLimit = new Vector2(FlyLimit, 0), prefabBullet = enemyBullet });
            game.enemiesRun.Add(e);
        }

        // Ids start at 1, so item id is at itemTypes[id - 1]. The same number picks the picture
        // and becomes the item's Id, which keeps what is seen and what is collected in step.
        for (int id = 1; id <= 7; id++)
        {
            var item = new SceneObject("TypeFly") { Eye = Eye.Amblyopic, LocalPosition = new Vector3(JetFireObstacleScript.EntryX, 1, 0) };
            item.SetActive(false);
            // The object's name "TypeFly" makes JetFireObstacleScript move it 1.3 faster than the
            // world and enter at a random height from -1.5 to 4.5.
            Sprite(item, JetFireArt.PickUp(id), "Front", 14);
            item.Add(new Animator
            {
                Controller = Looping("Bob", new AnimationClip("Bob", 1.2f, loop: true)
                .Scale(Key.At(0f, new Vector3(0.95f, 0.95f, 1)), Key.At(0.6f, new Vector3(1.08f, 1.08f, 1), Ease.EaseInOut), Key.At(1.2f, new Vector3(0.95f, 0.95f, 1), Ease.EaseInOut)))
            });
            item.Add(new CircleCollider2D { Radius = 0.5f * S, IsTrigger = true });
            item.Add(new JetFireObstacleScript { positionLimit = new Vector2(FlyLimit, 0) });
            item.Add(new JetFireItem { Id = id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            game.itemTypes.Add(item);
        }

        // Pool sizes cap how many of an effect can be on screen at once. The numbers after the
        // picture are the duration in seconds and the starting and final scale.
        for (int i = 0; i < 10; i++) game.coinEffect.Add(Effect("Sparkle", JetFireArt.Sparkle, 0.4f, 0.6f, 1.4f));
        for (int i = 0; i < 10; i++) game.smallExplosion.Add(Effect("SmallBoom", JetFireArt.Boom(false), 0.35f, 0.5f, 1.2f));
        for (int i = 0; i < 6; i++) game.bigExplosion.Add(Effect("BigBoom", JetFireArt.Boom(true), 0.5f, 0.5f, 1.5f));
    }

    private static void BuildIncomingMarks(JetFireGameController game)
    {
        // The marks are children of one holder, and the script on it gets them through its list,
        // so each new mark has to be added there as well.
        var marks = new SceneObject("IncomingMarks") { Eye = Eye.Amblyopic }.Add(new JetFireIncomingMarks());
        for (int i = 0; i < 6; i++)
        {
            var m = new SceneObject("Incoming", marks.Owner);
            m.SetActive(false);
            Sprite(m, JetFireArt.Incoming, "Effects", 5);
            marks.marks.Add(m);
        }
    }

    /// <summary>A pooled effect that grows and fades once, then hides itself.</summary>
    private static SceneObject Effect(string name, Sprite sprite, float seconds, float from, float to)
    {
        var o = new SceneObject(name) { Eye = Eye.Amblyopic };
        o.SetActive(false);
        Sprite(o, sprite, "Effects", 0);
        // The clip does not loop, so it has an end to hide at. Opacity stays full for the first
        // half and then falls to zero: a 0.4 s sparkle grows throughout but starts to fade at 0.2
        // s.
        var clip = new AnimationClip("Play", seconds)
            .Scale(Key.At(0f, new Vector3(from, from, 1)), Key.At(seconds, new Vector3(to, to, 1), Ease.EaseOut))
            .Fade(Key.At(0f, 1f), Key.At(seconds * 0.5f, 1f), Key.At(seconds, 0f));
        var set = new AnimatorController(name);
        set.AddState("Play", clip);
        var animator = o.Add(new Animator { Controller = set });
        var off = o.Add(new JetFireTurnOff());
        // Needs both the animator, to follow the clip, and the turn-off behaviour, to hide the
        // object; without it a faded effect would stay active and not return to the pool.
        o.Add(new JetFireOffWhenPlayed { animator = animator, turnOff = off });
        return o;
    }

    /// <summary>
    /// Wraps one clip as a controller with a single state and no transitions. The repeat comes from
    /// the clip itself, so callers must create it with loop: true.
    /// </summary>
    private static AnimatorController Looping(string name, AnimationClip clip)
    {
        var set = new AnimatorController(name);
        set.AddState(name, clip);
        return set;
    }

    /// <summary>Two pictures taking turns, for wings and feet.</summary>
    private static void Loop(SceneObject o, string name, float frame, Sprite a, Sprite b) =>
        o.Add(new Animator { Controller = Looping(name, new AnimationClip(name, 2 * frame, loop: true).SwapSprites(Key.At(0f, (Sprite?)a), Key.At(frame, (Sprite?)b))) });

    /// <summary>
    /// Positions are relative to the obstacle, whose root is at height 0, so y here is also the
    /// world height. The spin is faked by narrowing the width to 0.35 and back.
    /// </summary>
    private static SceneObject Coin(SceneObject parent, float x, float y)
    {
        var coin = new SceneObject("Coin", parent) { LocalPosition = new Vector3(x, y, 0) };
        Sprite(coin, JetFireArt.Coin, "Front", 5);
        coin.Add(new Animator
        {
            Controller = Looping("Spin", new AnimationClip("Spin", 0.9f, loop: true)
            .Scale(Key.At(0f, Vector3.One), Key.At(0.45f, new Vector3(0.35f, 1, 1), Ease.EaseInOut), Key.At(0.9f, Vector3.One, Ease.EaseInOut)))
        });
        coin.Add(new CircleCollider2D { Radius = 0.3f * S, IsTrigger = true });
        return coin;
    }

    /// <summary>
    /// Spreads the coins evenly in x and lifts them along half a sine wave, so both ends lie at y
    /// and the middle at y + rise. A negative rise makes a dip, and 0 a straight row. With obstacle
    /// 0's values (-3 to 3, y -1.5, rise 2.5, 7 coins), coin 3 has t = 0.5 and lands at (0, 1).
    /// </summary>
    private static void CoinArc(SceneObject parent, float x0, float x1, float y, float rise, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // A single coin goes to the middle of the arc; without this case 0 / 0 would give it a
            // position that is not a number.
            float t = count == 1 ? 0.5f : i / (float)(count - 1);
            Coin(parent, x0 + (x1 - x0) * t, y + rise * MathF.Sin(t * MathF.PI));
        }
    }

    /// <summary>
    /// Size and offset are multiplied by S here, but x and y are not. Callers pass painted sizes,
    /// or divide by S first when they need an exact world size.
    /// </summary>
    private static SceneObject Hazard(SceneObject parent, string name, Sprite sprite, float x, float y, Vector2 size, Vector2 offset = default)
    {
        var o = new SceneObject(name, parent) { LocalPosition = new Vector3(x, y, 0) };
        Sprite(o, sprite, "Front", 8);
        o.Add(new BoxCollider2D { Size = size * S, Offset = offset * S, IsTrigger = true });
        return o;
    }

    /// <summary>
    /// Obstacle 0 is the friendly first one of every run: coins only. Obstacle 6, a wave of coins, is drawn
    /// only during a young row's safe start, taking turns with obstacle 0.
    /// </summary>
    private static SceneObject Obstacle(int index, Template enemyBullet)
    {
        var o = new SceneObject("Obstacle") { Eye = Eye.Amblyopic, LocalPosition = new Vector3(ObstacleStartX, 0, 0) };
        o.SetActive(false);
        float ground = GroundTop;
        switch (index)
        {
            case 0:
                CoinArc(o, -3f, 3f, -1.5f, 2.5f, 7);
                break;
            case 1:
                // The offset lifts the box to the spiked head: it covers 1.15 * S to 2.05 * S
                // above the ground, leaving the stem harmless.
                Hazard(o, "Hurt", JetFireArt.Spikes(false), 0, ground + 1.2f * S, new Vector2(0.9f, 0.9f), new Vector2(0, 0.4f));
                CoinArc(o, -2.5f, 2.5f, 0.8f, 1.8f, 5);
                break;
            case 2:
                // The floor spikes mirrored: measured down from the top of the view, with the
                // offset reversed. The coins lie low, at -2.2, and lead the player under it.
                Hazard(o, "Hurt", JetFireArt.Spikes(true), 0, SkyTop - 1.2f * S, new Vector2(0.9f, 0.9f), new Vector2(0, -0.4f));
                CoinArc(o, -2.5f, 2.5f, -2.2f, 0f, 5);
                break;
            case 3:
                {
                    // The gun has no speed of its own here; it is carried along as a child of the
                    // obstacle. Once knocked out and hidden, it is shown again when the obstacle
                    // is recycled.
                    var gun = new SceneObject("EGunStay", o) { LocalPosition = new Vector3(0, ground + 0.65f * S, 0) };
                    _ = new SceneObject("FirePoint", gun) { LocalPosition = new Vector3(-0.95f * S, 0.12f * S, 0) };
                    Sprite(gun, JetFireArt.Gun, "Front", 8);
                    gun.Add(new BoxCollider2D { Size = new Vector2(1.1f, 1.1f) * S, Offset = new Vector2(0.1f * S, 0), IsTrigger = true });
                    gun.Add(new JetFireEnemy { prefabBullet = enemyBullet });
                    CoinArc(o, -2f, 2f, 2.5f, 1f, 5);
                    break;
                }
            case 4:
                {
                    // Dividing by S cancels the scaling in Hazard, so the box is exactly 0.6 by
                    // 2.8. The low trap spans -2.9 to -0.1 and the high one 3.4 to 6.2, leaving a
                    // 3.5-unit gap whose middle the coins at 1.6 mark. Change one height and the
                    // gap changes.
                    var low = Hazard(o, "Trap", JetFireArt.Trap(0), 0, ground + 1.5f, new Vector2(0.6f, 2.8f) / S);
                    Loop(low, "Zap", 0.1f, JetFireArt.Trap(0), JetFireArt.Trap(1));
                    var high = Hazard(o, "Trap", JetFireArt.Trap(1), 0, 4.8f, new Vector2(0.6f, 2.8f) / S);
                    // The pictures are given in reverse order, so the two traps flicker in
                    // opposite phase.
                    Loop(high, "Zap", 0.1f, JetFireArt.Trap(1), JetFireArt.Trap(0));
                    CoinArc(o, -0.6f, 0.6f, 1.6f, 0f, 3);
                    break;
                }
            case 6:
                // Two arcs make the wave: the first dips from 2.5 to 0.5 and returns, the second
                // climbs from 0.5 to 2.5 and returns. Coins are 0.75 apart within each.
                CoinArc(o, -3f, 0f, 2.5f, -2f, 5);
                CoinArc(o, 0.6f, 3.6f, 0.5f, 2f, 5);
                break;
            // Layout 5, the one index without its own case. The first coins pass below the bomb at
            // x = -2 and the others arch over the spikes, peaking at 2.2 above x = 2.
            default:
                Hazard(o, "EBomb", JetFireArt.Bomb, -2f, 3f, new Vector2(0.8f, 0.8f), new Vector2(0, -0.1f));
                Hazard(o, "Hurt", JetFireArt.Spikes(false), 2f, ground + 1.2f * S, new Vector2(0.9f, 0.9f), new Vector2(0, 0.4f));
                CoinArc(o, -3.5f, 0f, -1.8f, 1.2f, 4);
                CoinArc(o, 1f, 3f, 1.2f, 1f, 3);
                break;
        }
        o.Add(new JetFireObstacleScript { positionLimit = new Vector2(ObstacleLimit, 0) });
        return o;
    }

    // ------------------------------------------------------------------ the player

    private static JetFirePlayerController BuildPlayer()
    {
        // The body's box is 1.2 * S high, so a centre 0.6 * S above GroundTop puts the feet
        // exactly on the floor from the start.
        var o = new SceneObject("Player") { LocalPosition = new Vector3(PlayerX, GroundTop + 0.6f * S, 0) };
        var drawer = Sprite(o, JetFireArt.PilotFrame(1, 0), "Front", 20);
        var animator = o.Add(new Animator());
        var body = o.Add(new Rigidbody2D { FixedRotation = true, GravityScale = 1.4f });
        o.Add(new BoxCollider2D { Size = new Vector2(0.9f, 1.2f) * S });

        // 0.02 * S below the feet, so the point is just inside the floor when standing and leaves
        // it soon after take-off. Keep it lower than half the box height, 0.6 * S.
        var groundCheck = new SceneObject("GroundCheck", o) { LocalPosition = new Vector3(0, -0.62f * S, 0) };
        var firePoint = new SceneObject("FirePoint", o) { LocalPosition = new Vector3(0.75f * S, -0.12f * S, 0) };
        var smoke = new SceneObject("Smoke", o) { LocalPosition = new Vector3(-0.75f * S, -0.85f * S, 0) };
        Sprite(smoke, JetFireArt.Smoke, "Front", 19);
        smoke.Add(new Animator
        {
            Controller = Looping("Puff", new AnimationClip("Puff", 0.3f, loop: true)
            .Scale(Key.At(0f, new Vector3(0.8f, 0.8f, 1)), Key.At(0.15f, new Vector3(1.1f, 1.1f, 1)), Key.At(0.3f, new Vector3(0.8f, 0.8f, 1))))
        });
        smoke.SetActive(false);

        // Created without a parent, so hiding the player does not hide the explosion with it.
        var explosion = Effect("PlayerBoom", JetFireArt.Boom(true), 0.8f, 0.6f, 2.2f);
        // The run's end belongs to the pilot, whom both eyes follow.
        explosion.Eye = Eye.Both;

        var player = o.Add(new JetFirePlayerController
        {
            rg2D = body,
            anim = animator,
            jumpForce = 5.5f,
            distanceFactor = 5f,
            speedBulletType1 = 11f,
            speedBulletType3 = 520f,
            speedBulletType4 = 480f,
            groundCheck = groundCheck,
            firePoint = firePoint,
            smoke = smoke,
            explosion = explosion,
            typeBullet = 1,
        });
        // Set k is stored at index k - 1. Index 0 is therefore "C1", which matches the first
        // picture drawn and the starting typeBullet of 1.
        for (int k = 1; k <= 8; k++) player.runtimes.Add(PilotSet(k));
        animator.Controller = player.runtimes[0];
        o.Add(new JetFireHitFlash { drawer = drawer });

        var bullets = new SceneObject("PlayerBullets") { Eye = Eye.Amblyopic };
        // The pools have two shapes. Types 1, 2, 5 and 6 list single bullets; types 3 and 4 list
        // groups, whose children are the bullets. Code that fires must tell them apart.
        player.bulletType1 = Straight(bullets, 1, 10);
        player.bulletType2 = Straight(bullets, 2, 12);
        player.bulletType3 = Spread(bullets, 3, 5, new[] { -9f, 0f, 9f });
        // Four angles placed evenly about 0, so no bullet flies straight ahead, unlike type 3,
        // which has a middle one. Five groups of four make 20 bullets.
        player.bulletType4 = Spread(bullets, 4, 5, new[] { -15f, -5f, 5f, 15f });
        player.bulletType5 = Straight(bullets, 5, 6);
        player.bulletType6 = Straight(bullets, 6, 8);
        return player;
    }

    /// <summary>A pilot's animation set, "C" and its number: running on the ground, flying with the jet's flame.</summary>
    private static AnimatorController PilotSet(int k)
    {
        var set = new AnimatorController("C" + k).AddBool("Fly");
        var run = set.AddState("Run", new AnimationClip("Run", 0.3f, loop: true)
            .SwapSprites(Key.At(0f, (Sprite?)JetFireArt.PilotFrame(k, 0)), Key.At(0.15f, (Sprite?)JetFireArt.PilotFrame(k, 1))));
        var fly = set.AddState("Fly", new AnimationClip("Fly", 0.16f, loop: true)
            .SwapSprites(Key.At(0f, (Sprite?)JetFireArt.PilotFrame(k, 2)), Key.At(0.08f, (Sprite?)JetFireArt.PilotFrame(k, 3))));
        // The two conditions are opposites of one flag, so the picture follows "Fly" both ways and
        // the set cannot stay in the wrong state.
        run.AddTransition(fly).WhenTrue("Fly");
        fly.AddTransition(run).WhenFalse("Fly");
        return set;
    }

    private static List<SceneObject> Straight(SceneObject bullets, int type, int count)
    {
        var container = new SceneObject("Type " + type, bullets);
        var pool = new List<SceneObject>();
        var sprite = JetFireArt.PlayerBullet(type);
        for (int i = 0; i < count; i++)
        {
            var b = new SceneObject("PBullet" + type, container);
            b.SetActive(false);
            Sprite(b, sprite, "Front", 25);
            var size = sprite.Size;
            // The hit box is 80% of the picture each way, so a graze by the painted edge does not
            // count.
            b.Add(new BoxCollider2D { Size = new Vector2(size.X * 0.8f, size.Y * 0.8f), IsTrigger = true });
            b.Add(new JetFireBullet());
            pool.Add(b);
        }
        return pool;
    }

    private static List<SceneObject> Spread(SceneObject bullets, int type, int groups, float[] angles)
    {
        var container = new SceneObject("Type " + type, bullets);
        var pool = new List<SceneObject>();
        var sprite = JetFireArt.PlayerBullet(type);
        for (int g = 0; g < groups; g++)
        {
            // The group itself stays active and its bullets are hidden one by one, so a shot has
            // to show the children; activating the group alone would show nothing.
            var group = new SceneObject("Group", container);
            foreach (float angle in angles)
            {
                var b = new SceneObject("PBullet" + type, group) { LocalAngle = angle };
                b.SetActive(false);
                Sprite(b, sprite, "Front", 25);
                // Each bullet has its own body without gravity, so those of one group can fly
                // apart along their angles without sinking.
                b.Add(new Rigidbody2D { GravityScale = 0f, FixedRotation = true });
                b.Add(new CircleCollider2D { Radius = 0.18f * S, IsTrigger = true });
                b.Add(new JetFireBullet());
            }
            pool.Add(group);
        }
        return pool;
    }

    private static void BuildSounds()
    {
        var o = new SceneObject("SoundManager");
        // The inner Add calls run while the manager is being built, so all the sources are on the
        // object before the manager joins it. A source per sound keeps each clip and volume
        // separate.
        o.Add(new JetFireSoundManager
        {
            click = o.Add(new AudioSource { Clip = JetFireSounds.Click, Volume = 0.6f }),
            coin = o.Add(new AudioSource { Clip = JetFireSounds.Coin, Volume = 0.7f }),
            playerShoot = o.Add(new AudioSource { Clip = JetFireSounds.PlayerShoot, Volume = 0.45f }),
            enemyShoot = o.Add(new AudioSource { Clip = JetFireSounds.EnemyShoot, Volume = 0.45f }),
            explosion = o.Add(new AudioSource { Clip = JetFireSounds.Explosion, Volume = 0.7f }),
        });
    }

    // ------------------------------------------------------------------ the display

    private static JetFireUIManager BuildDisplay(JetFirePlayerController player)
    {
        var canvas = UiKit.Canvas("JetFireHud");
        var root = canvas.Owner;
        var ui = root.Add(new JetFireUIManager());
        // The viewport is a fraction of the screen, so it is multiplied by 1920 to get canvas
        // units. A band from 0.25 to 0.8 would reach from 480 to 1536.
        var view = JetFireAdjustCameraRatio.ViewportFor(new Vector2(1080, 1920), Target);
        float viewBottom = view.Y * 1920, viewTop = view.YMax * 1920;

        // Pressing anywhere on the world flies too, as a touch on the phone's screen does.
        var area = UiKit.Node(root, "JumpArea").Fill(0, viewBottom, 0, 1920 - viewTop);
        // An invisible image gives the area a surface to press. The area is added first, so the
        // buttons and menus made later lie above it.
        area.Add(new UiImage { Color = Color.Clear });
        // A scale of 1 keeps this large area from shrinking when pressed.
        Hold(area, player.JumpBtnDown, player.JumpBtnUp).PressedScale = 1f;

        // Top: coins, distance and pause; the HP bar under them.
        ui.coinText = JetFireUi.Pill(root, "CoinPill", JetFireArt.Coin, "0", new Vector2(0, 1), new Vector2(330, 100), new Vector2(40, -178));
        ui.distanceTraveledText = JetFireUi.Pill(root, "DistancePill", JetFireArt.StartFlag, "0m", new Vector2(0.5f, 1), new Vector2(330, 100), new Vector2(0, -178));
        JetFireUi.Button(root, "ButtonPause", "", ui.PauseBtn_Onclick, JetFireUi.Sky, 56, icon: JetFireArt.PauseIcon).Owner
            .Place(new Vector2(1, 1), new Vector2(112, 112), new Vector2(-40, -172));

        var hpRow = UiKit.Panel(root, "HPRow", JetFireUi.Glass, 999, shadow: true);
        // Display only: presses pass through instead of being stopped by the panel.
        hpRow.RaycastTarget = false;
        hpRow.Owner.Place(new Vector2(0.5f, 1), new Vector2(1000, 88), new Vector2(0, -296));
        UiKit.Image(hpRow.Owner, "Heart", JetFireArt.Heart).Owner.Place(new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(14, 0));
        var track = UiKit.Panel(hpRow.Owner, "Track", Theme.Line, 999);
        track.RaycastTarget = false;
        // The margins leave room for the heart, which ends at 14 + 76 = 90, and for the weapon
        // badge, which takes 14 + 92 = 106 on the right. The track is thus 1000 - 116 - 130 = 754
        // wide.
        track.Owner.Fill(116, 22, 130, 22);
        var badge = UiKit.Image(hpRow.Owner, "Weapon", JetFireArt.PickUp(1));
        badge.Owner.Place(new Vector2(1, 0.5f), new Vector2(92, 92), new Vector2(-14, 0));
        badge.Owner.Add(new JetFireWeaponBadge { image = badge });
        var bar = UiKit.Panel(track.Owner, "HPBar", Color.Hex("#FF6B6B"), 999);
        bar.GradientBottom = Color.Hex("#F03E3E");
        bar.RaycastTarget = false;
        bar.Owner.Rect!.Stretch(4, 4, 4, 4);
        // With the pivot on the left edge the bar shrinks towards the left as HP falls; a centred
        // pivot would shrink it from both ends.
        bar.Owner.Rect.Pivot = new Vector2(0, 0.5f);
        ui.playerHPBar = bar.Owner.Rect;

        // Bottom: the big fly and fire controls.
        HoldControl(root, "ButtonJump", "按住飞", JetFireArt.FlyIcon, JetFireUi.Sky, new Vector2(0, 0), new Vector2(60, 40), player.JumpBtnDown, player.JumpBtnUp);
        // The x offset is negative because it runs inwards from the right edge. The controls cover
        // 60 to 400 and 680 to 1020 of the 1080 width, which leaves 280 for the 250-wide hint.
        HoldControl(root, "ButtonFire", "按住发射", JetFireArt.FireIcon, JetFireUi.Berry, new Vector2(1, 0), new Vector2(-60, 40), player.FireBtnDown, player.FireBtnUp);
        var hint = UiKit.Panel(root, "KeysHint", JetFireUi.Glass, 999);
        hint.RaycastTarget = false;
        // Between the two controls, where a thumb does not cover it.
        hint.Owner.Place(new Vector2(0.5f, 0), new Vector2(250, 150), new Vector2(0, 150));
        UiKit.Label(hint.Owner, "Text", "键盘\nW 或 ↑ 飞\n空格 发射", Theme.MinTextSize, Theme.TextSoft, bold: true).Owner.Fill(8, 8, 8, 8);

        // A hand that shows how to hold the two controls, over them and under the pause and game-over cards.
        var hand = UiKit.Image(root, "HandHint", Games.BottleTap.BTArt.Hand);
        // x = 230 is the middle of the fly control, 60 + 340 / 2, and 1080 - 230 is that of the
        // fire control. If the controls move or change size, these points must follow.
        hand.Owner.Place(Vector2.Zero, new Vector2(200, 270), new Vector2(230, 210), new Vector2(82f / 170, 0.01f));
        hand.Owner.LocalAngle = -20;
        hand.Owner.SetActive(false);
        root.Add(new JetFireHandHint { hand = hand.Owner, flyAt = new Vector2(230, 250), fireAt = new Vector2(1080 - 230, 250) });

        // Both menus are made last so that they lie over the controls and the hand.
        ui.pauseMenu = PauseMenu(root, ui);
        ui.gameOverMenu = GameOverMenu(root, ui);
        return ui;
    }

    /// <summary>
    /// Wires press and release together, because a hold needs both: without the release, what the
    /// press began would have nothing to end it.
    /// </summary>
    private static JetFireHoldButton Hold(SceneObject o, Action down, Action up)
    {
        var hold = o.Add(new JetFireHoldButton());
        hold.OnDown.AddListener(down);
        hold.OnUp.AddListener(up);
        return hold;
    }

    private static void HoldControl(SceneObject root, string name, string text, Sprite icon, Color color, Vector2 anchor, Vector2 position, Action down, Action up)
    {
        var panel = UiKit.Panel(root, name, color, 999, shadow: true);
        panel.GradientBottom = color.Darker(0.15f);
        panel.Outline = Color.White;
        panel.OutlineWidth = 10;
        panel.Owner.Place(anchor, new Vector2(340, 340), position);
        // Raised by 36 to clear the caption: the icon begins at 170 + 36 - 85 = 121 and the
        // caption ends at 42 + 76 = 118.
        UiKit.Image(panel.Owner, "Icon", icon).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 36));
        UiKit.Label(panel.Owner, "Text", text, 44, Color.White, bold: true).Owner.Place(new Vector2(0.5f, 0), new Vector2(300, 76), new Vector2(0, 42));
        Hold(panel.Owner, down, up);
    }

    private static SceneObject PauseMenu(SceneObject root, JetFireUIManager ui)
    {
        // Content goes on the card, but dim is what is returned and hidden, as it holds the dialog
        // as a whole.
        var (dim, card) = JetFireUi.Dialog(root, "PauseMenu", "休息一下", new Vector2(820, 760));
        JetFireUi.Button(card, "ButtonResume", "继续", ui.PlayBtn_Onlick, JetFireUi.Grass, 60, icon: JetFireArt.PlayIcon).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(560, 150), new Vector2(0, -200));
        JetFireUi.Button(card, "ButtonRestart", "重新开始", ui.RestartBtn_Onclick, JetFireUi.Sky, 52).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(560, 140), new Vector2(0, -380));
        JetFireUi.Button(card, "ButtonMenu", "回到菜单", ui.MenuBtn_Onlick, JetFireUi.Berry, 52).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(560, 140), new Vector2(0, -550));
        dim.SetActive(false);
        return dim;
    }

    private static SceneObject GameOverMenu(SceneObject root, JetFireUIManager ui)
    {
        var (dim, card) = JetFireUi.Dialog(root, "GameOverMenu", "飞得真棒！", new Vector2(860, 900), dimmed: false);
        UiKit.Image(card, "Flag", JetFireArt.StartFlag).Owner.Place(new Vector2(0.5f, 1), new Vector2(140, 180), new Vector2(-200, -150));
        var coins = UiKit.Panel(card, "RunCoins", JetFireUi.Sun, 999);
        coins.RaycastTarget = false;
        coins.Owner.Place(new Vector2(0.5f, 1), new Vector2(400, 100), new Vector2(90, -190));
        UiKit.Image(coins.Owner, "Coin", JetFireArt.Coin).Owner.Place(new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(12, 0));
        // The three texts are handed to the UI manager, which needs them to show a run's results;
        // the words here are starting values.
        ui.runCoinsText = UiKit.Label(coins.Owner, "Text", "本局金币 +0", 40, Color.White, bold: true);
        ui.runCoinsText.Owner.Fill(90, 0, 16, 0);
        ui.scoreText = UiKit.Label(card, "ScoreText", "分数: 0", Theme.TitleSize, JetFireUi.SkyDark, bold: true);
        ui.scoreText.Owner.Place(new Vector2(0.5f, 1), new Vector2(780, 100), new Vector2(0, -390));
        ui.bestScoreText = UiKit.Label(card, "BestScoreText", "最佳: 0", Theme.HeadingSize, Theme.TextSoft, bold: true);
        ui.bestScoreText.Owner.Place(new Vector2(0.5f, 1), new Vector2(780, 80), new Vector2(0, -480));
        JetFireUi.Button(card, "ButtonAgain", "再玩一次", ui.RestartBtn_Onclick, JetFireUi.Grass, 56, icon: JetFireArt.PlayIcon).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(560, 150), new Vector2(0, 190));
        // The buttons are measured from the bottom and the texts from the top. The upper button
        // ends at 190 + 150 = 340, or 560 from the top of the 900-high card, just where the best
        // score ends (480 + 80). Anything taller needs a taller card.
        JetFireUi.Button(card, "ButtonMenu", "回到菜单", ui.MenuBtn_Onlick, JetFireUi.Berry, 52).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(560, 140), new Vector2(0, 30));
        dim.SetActive(false);
        return dim;
    }
}
