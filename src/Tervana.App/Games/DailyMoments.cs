using Tervana.App.Scenes;

namespace Tervana.App.Games;

/// <summary>
/// Rides on every game scene's grating and shows the moments of the day that belong to all the games: the
/// day's challenge of this game as the game opens (once a day), a banner when a challenge is done, and the
/// surprise when today's bar fills, the day's sticker flying into the album with a fanfare while the game
/// waits. The cards cover only the middle of the screen, so the grating around them stays as it is; they are
/// drawn for both eyes.
/// </summary>
public sealed class DailyMoments : Behaviour
{
    /// <summary>Over the game and its overlay, with the record's panels.</summary>
    public const int SortOrder = 790;
    public const float RewardSeconds = 5f;
    public const float BannerSeconds = 3.5f;
    public const float ChipDelay = 5f;

    private SceneObject? _root;
    private SceneObject? _reward;
    private SceneObject? _sticker;
    private float _rewardLeft, _rewardAge;
    private float _savedScale = 1f;

    /// <summary>The surprise card is on screen.</summary>
    public bool RewardShown => _reward != null && _reward.ActiveInHierarchy;

    private SceneObject Root() => _root != null && _root.IsLive() ? _root : (_root = UiKit.Canvas("DailyCanvas", SortOrder).Owner);

    /// <summary>The live moments of the current scene, if it is a game's.</summary>
    public static DailyMoments? Current => Runtime.Current?.FindFirst<DailyMoments>();

    protected override void OnFirstFrame()
    {
        var rt = Runtime.Current!;
        if (AccountPrefs.Account == null || rt.ActiveScene?.Name is not { } scene) return;
        if (AppSession.Current.Games.OfScene(scene) is not { } game) return;
        var today = TrainingRecord.Today;
        var challenge = DailyChallenge.Of(game.Id, today);
        if (challenge == null || DailyChallenge.Done(game.Id, today)) return;
        // Once a day per game and app run: a level of its own for each bottle does not bring it back every time.
        if (!AppSession.Current.ChallengesShown.Add(game.Id + " " + today.DayNumber)) return;
        StartRoutine(ChipLater(game.Id, today, challenge));
    }

    /// <summary>After the game's own opening hints (a bottle level's shows for under five seconds), unless already done.</summary>
    private System.Collections.IEnumerator ChipLater(string game, DateOnly day, DailyChallenge challenge)
    {
        yield return Wait.RealSeconds(ChipDelay);
        if (!DailyChallenge.Done(game, day)) Banner("ChallengeChip", "今日挑战", challenge.Text, Theme.Accent);
    }

    protected override void OnFrame()
    {
        if (!RewardShown) return;
        float dt = Runtime.Current!.Time.UnscaledDeltaTime;
        _rewardAge += dt;
        _rewardLeft -= dt;
        if (_sticker != null)
        {
            // Pops in past its size, settles, then keeps a gentle bob.
            float t = _rewardAge;
            float s = t < 0.35f ? 0.2f + t / 0.35f * 1.0f : t < 0.6f ? 1.2f - (t - 0.35f) / 0.25f * 0.2f : 1f + 0.04f * MathF.Sin((t - 0.6f) * 5f);
            _sticker.LocalScale = new Vector3(s, s, 1);
            _sticker.LocalAngle = t < 0.6f ? (1 - t / 0.6f) * -25f : 4f * MathF.Sin((t - 0.6f) * 3f);
        }
        if (_rewardLeft <= 0) CloseReward();
    }

    protected override void OnDeactivate()
    {
        // Leaving the scene mid-surprise must not leave the next scene frozen.
        if (RewardShown) GameTime.TimeScale = _savedScale > 0 ? _savedScale : 1f;
    }

    /// <summary>The day's sticker goes into the album: its card, its fanfare, and the game waits meanwhile.</summary>
    public void ShowReward(DateOnly day)
    {
        int sticker = DailyReward.StickerOf(day);
        _reward?.Remove();
        var card = UiKit.Panel(Root(), "RewardMoment", Theme.Card, 60, shadow: true);
        card.Outline = Theme.Sun;
        card.OutlineWidth = 12;
        card.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 980));
        var button = card.Owner.Add(new UiButton { PressedScale = 0.98f });
        button.OnClick.AddListener(CloseReward);
        UiKit.Label(card.Owner, "Title", "今天的目标完成啦！", Theme.HeadingSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 90), new Vector2(0, -50));
        UiKit.Label(card.Owner, "Subtitle", "送你一张新贴纸", Theme.BodySize, Theme.Primary, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 70), new Vector2(0, -145));
        var glow = UiKit.Panel(card.Owner, "Glow", Theme.Sun.WithAlpha(0.25f), 999);
        glow.RaycastTarget = false;
        glow.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520), new Vector2(0, 10));
        for (int k = 0; k < 6; k++)
        {
            float a = k * MathF.PI / 3 + 0.4f;
            UiKit.Image(card.Owner, "Sparkle", HomeArt.StarIcon, k % 2 == 0 ? Theme.Sun : Theme.Accent).Owner
                .Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), new Vector2(MathF.Cos(a) * 330, 10 + MathF.Sin(a) * 230));
        }
        _sticker = UiKit.Image(card.Owner, "Sticker", RewardArt.Sticker(sticker)).Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 10));
        UiKit.Label(card.Owner, "StickerName", $"{RewardArt.Name(sticker)} · 贴纸册 {DailyReward.Collected}/{RewardArt.Count}", Theme.BodySize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(800, 80), new Vector2(0, 130));
        UiKit.Label(card.Owner, "Hint", "明天还有新的贴纸哦", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(800, 60), new Vector2(0, 60));
        _reward = card.Owner;
        _rewardLeft = RewardSeconds;
        _rewardAge = 0;
        _savedScale = GameTime.TimeScale;
        GameTime.TimeScale = 0;
        Sounds.PlayFanfare();
    }

    public void CloseReward()
    {
        if (!RewardShown) return;
        _reward!.Remove();
        _reward = null;
        GameTime.TimeScale = _savedScale;
    }

    /// <summary>A challenge was just done: a banner at the top and a chime.</summary>
    public void ChallengeDone(DailyChallenge challenge)
    {
        Banner("ChallengeDone", "今日挑战完成！", challenge.Text, Theme.Secondary);
        Sounds.PlayChime();
    }

    private void Banner(string name, string title, string text, Color color)
    {
        var old = _root != null && _root.IsLive() ? _root.Descendants().FirstOrDefault(o => o.Name is "ChallengeChip" or "ChallengeDone") : null;
        old?.Remove();
        var banner = UiKit.Panel(Root(), name, color, 999, shadow: true);
        banner.RaycastTarget = false;
        banner.Outline = Color.White;
        banner.OutlineWidth = 8;
        // High, over the top bar's lower part, so the game's own hints below stay in sight; taps go through it.
        banner.Owner.Place(new Vector2(0.5f, 1), new Vector2(900, 150), new Vector2(0, -250));
        var disc = UiKit.Panel(banner.Owner, "Disc", Color.White, 999);
        disc.RaycastTarget = false;
        disc.Owner.Place(new Vector2(0, 0.5f), new Vector2(116, 116), new Vector2(18, 0));
        UiKit.Image(disc.Owner, "Icon", HomeArt.StarIcon, color).Owner.Fill(20, 20, 20, 20);
        UiKit.Label(banner.Owner, "Title", title, Theme.SmallSize, Color.White, TextAnchor.MiddleLeft, bold: true).Owner
            .Place(new Vector2(0, 0.5f), new Vector2(700, 60), new Vector2(175, 34));
        var line = UiKit.Label(banner.Owner, "Text", text, Theme.BodySize - 4, Color.White, TextAnchor.MiddleLeft, bold: true);
        line.MinFontSize = Theme.MinTextSize;
        line.Owner.Place(new Vector2(0, 0.5f), new Vector2(700, 70), new Vector2(175, -30));
        StartRoutine(HideLater(banner.Owner));
    }

    private static System.Collections.IEnumerator HideLater(SceneObject banner)
    {
        yield return Wait.RealSeconds(BannerSeconds);
        if (banner.IsLive()) banner.Remove();
    }

    /// <summary>A game's count for today's challenge; the banner comes when it completes the challenge.</summary>
    public static void Report(string game, int value, bool best = false)
    {
        var today = TrainingRecord.Today;
        if (DailyChallenge.Report(game, value, today, best) && DailyChallenge.Of(game, today) is { } done) Current?.ChallengeDone(done);
    }
}
