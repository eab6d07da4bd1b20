namespace Tervana.App.Games.JetFire;

/// <summary>Shows the weapon the player holds, with a little pop when a pick-up changes it.</summary>
public sealed class JetFireWeaponBadge : Behaviour
{
    public UiImage? image;
    private int _shown;
    private float _pop;

    protected override void OnFrame()
    {
        var player = JetFirePlayerController.Instance;
        if (image == null || !player.IsLive()) return;
        int type = player!.typeBullet;
        if (type != _shown && type is >= 1 and <= 6)
        {
            _shown = type;
            image.Sprite = JetFireArt.PickUp(type);
            _pop = 0.35f;
        }
        _pop = MathF.Max(0, _pop - GameTime.UnscaledDeltaTime);
        float s = 1 + _pop;
        Owner.LocalScale = new Vector3(s, s, 1);
    }
}

/// <summary>
/// Makes the player blink red for a moment whenever it loses HP, so a child sees what hurt, then faint for as
/// long as its safety after the hit lasts.
/// </summary>
public sealed class JetFireHitFlash : Behaviour
{
    public const float Length = 0.4f;

    public SpriteDrawer? drawer;
    private int _lastHP = int.MinValue;
    private float _left;

    public bool IsFlashing => _left > 0;

    protected override void OnFrame()
    {
        var player = Owner.Get<JetFirePlayerController>();
        if (player == null || drawer == null) return;
        if (_lastHP != int.MinValue && player.HP < _lastHP) _left = Length;
        _lastHP = player.HP;
        _left = MathF.Max(0, _left - GameTime.DeltaTime);
        bool red = _left > 0 && (int)(_left * 20) % 2 == 0;
        // After the red flash, the pilot blinks faint while hits pass through it.
        bool faint = !red && player.SafeLeft > 0 && (int)(player.SafeLeft * 8) % 2 == 0;
        drawer.Tint = red ? new Color(255, 120, 120) : faint ? Color.White.WithAlpha(0.35f) : Color.White;
    }
}

/// <summary>Paints a run's pictures ahead while the menu is shown, one a frame, so starting a run does not stall.</summary>
public sealed class JetFireArtWarmUp : Behaviour
{
    private IEnumerator<Func<Sprite>>? _next;

    private bool _begun;

    public bool Done => _begun && _next == null;

    protected override void OnFirstFrame()
    {
        _next = JetFireArt.RunPictures().GetEnumerator();
        _begun = true;
    }

    protected override void OnFrame()
    {
        if (_next == null) return;
        if (_next.MoveNext()) _next.Current();
        else
        {
            _next.Dispose();
            _next = null;
        }
    }
}

/// <summary>
/// A warning badge at the right edge of the view for each enemy on its way in but not yet in sight, at the
/// enemy's height, so a child has time to get out of its way.
/// </summary>
public sealed class JetFireIncomingMarks : Behaviour
{
    /// <summary>How far in from the view's right edge a badge sits.</summary>
    public const float Inset = 0.55f;

    public List<SceneObject> marks = new();

    protected override void OnFrame()
    {
        var game = JetFireGameController.Instance;
        var camera = WorldCamera.Main;
        int used = 0;
        if (game != null && camera != null)
        {
            float right = camera.ViewBounds.XMax;
            float pulse = 1f + 0.12f * MathF.Sin((float)GameTime.Time * 14f);
            foreach (var enemy in game.enemiesFly.Concat(game.enemiesRun))
            {
                if (used >= marks.Count) break;
                if (!enemy.ActiveInHierarchy || !Coming(enemy, right)) continue;
                var mark = marks[used++];
                mark.Position = new Vector3(right - Inset, enemy.Position.Y, 0);
                mark.LocalScale = new Vector3(pulse, pulse, 1);
                mark.SetActive(true);
            }
        }
        for (int i = used; i < marks.Count; i++) marks[i].SetActive(false);
    }

    /// <summary>Still wholly to the right of the view.</summary>
    private static bool Coming(SceneObject enemy, float right)
    {
        var drawer = enemy.Get<SpriteDrawer>();
        float left = drawer != null ? drawer.Bounds.X : enemy.Position.X;
        return left > right;
    }
}

/// <summary>Greys the shop's arrow that cannot move the strip any further, so a child sees where the pilots end.</summary>
public sealed class JetFireStripArrows : Behaviour
{
    public JetFireMenuScript? menu;
    public UiPanel? left;
    public UiPanel? right;

    protected override void OnFrame()
    {
        if (menu == null) return;
        Show(left, menu.CanSlide(-JetFireMenuScript.SlideStep));
        Show(right, menu.CanSlide(JetFireMenuScript.SlideStep));
    }

    private static void Show(UiPanel? arrow, bool live)
    {
        if (arrow == null) return;
        arrow.Color = live ? JetFireUi.Sun : JetFireUi.Muted.WithAlpha(0.6f);
        arrow.GradientBottom = arrow.Color.Darker(0.12f);
    }
}

/// <summary>
/// Shows without words how to play: a hand presses and holds the fly control, then the fire control. It comes
/// at the start of a child's first runs and again whenever neither control has been held for a while.
/// </summary>
public sealed class JetFireHandHint : Behaviour
{
    /// <summary>Runs, per account, that start with the hand.</summary>
    public const int FirstRuns = 3;
    public const string RunsKey = "JetFireRunsStarted";
    public const float IdleDelay = 8f;
    /// <summary>One showing: onto fly and hold, across to fire and hold, away.</summary>
    public const float Cycle = 3.6f;

    public SceneObject? hand;
    /// <summary>The fingertip's places on the fly and fire controls, in the display's reference pixels from its lower-left corner.</summary>
    public Vector2 flyAt, fireAt;

    private float _idle, _t, _left;

    public bool Showing => hand != null && hand.ActiveSelf;

    protected override void OnFirstFrame()
    {
        int runs = JetFireStore.GetInt(RunsKey, 0);
        JetFireStore.SetInt(RunsKey, runs + 1);
        if (runs < FirstRuns) Show(2);
    }

    private void Show(int cycles)
    {
        _left = cycles * Cycle;
        _t = 0;
        hand?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (hand == null) return;
        float dt = GameTime.DeltaTime;
        var player = JetFirePlayerController.Instance;
        bool holding = player.IsLive() && (player!.isJump || player.isFire);
        _idle = holding ? 0 : _idle + dt;
        if (player.IsLive() && player!.Owner.ActiveSelf && !Showing && _idle >= IdleDelay)
        {
            _idle = 0;
            Show(1);
        }
        if (!Showing) return;
        _left -= dt;
        // The child took the controls: the lesson is learnt for now.
        if (_left <= 0 || (holding && _t > 0.3f) || player is not { } p || !p.Owner.ActiveSelf)
        {
            hand.SetActive(false);
            return;
        }
        _t = (_t + dt) % Cycle;
        // Where in the cycle: gliding on, pressing fly, gliding across, pressing fire, lifting away.
        Vector2 at;
        float press;
        if (_t < 0.4f) { at = Vector2.Lerp(flyAt + new Vector2(120, 160), flyAt, _t / 0.4f); press = 0; }
        else if (_t < 1.6f) { at = flyAt; press = 1; }
        else if (_t < 2.1f) { at = Vector2.Lerp(flyAt, fireAt, (_t - 1.6f) / 0.5f) + new Vector2(0, 120 * MathF.Sin((_t - 1.6f) / 0.5f * MathF.PI)); press = 0; }
        else if (_t < 3.2f) { at = fireAt; press = 1; }
        else { at = Vector2.Lerp(fireAt, fireAt + new Vector2(120, 160), (_t - 3.2f) / 0.4f); press = 0; }
        hand.Rect!.AnchoredPosition = at + new Vector2(0, 26 * (1 - press));
        float s = 1 - 0.08f * press;
        hand.LocalScale = new Vector3(s, s, 1);
    }
}
