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
