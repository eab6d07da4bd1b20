/*
 * Checks the daily sticker, the daily challenges and the `--today` setting, from the bare rules up
 * to what a player sees on screen. The first two tests call `DailyReward` and `DailyChallenge`
 * directly with a fixed Monday, changing accounts through `AccountPrefs.SignIn` to show that
 * albums and progress belong to one child. The next two drive real scenes, where `DailyMoments`
 * shows the reward, the chip and the banner. Those depend on a clock set to the same Monday,
 * because the game code asks `TrainingRecord` for the day. The last test parses the setting and
 * boots the app with it.
 */
using Tervana.App.Games.BottleTap;
using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Engine;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games;

public sealed class DailyRewardTests
{
    /// <summary>
    /// The scene tests start their clocks on this same date, so changing it here alone would make
    /// them look up another day's sticker and challenge.
    /// </summary>
    private static readonly DateOnly Monday = new(2027, 1, 4);

    [Fact]
    public void Each_day_has_its_own_sticker_for_everyone_and_each_childs_album_keeps_its_own_days()
    {
        using var app = new AppHarness(startScene: "HomePage");
        // One sticker for each of `RewardArt.Count` days in a row; if they are distinct, that
        // stretch hands out the whole set without a repeat.
        var month = Enumerable.Range(0, RewardArt.Count).Select(k => DailyReward.StickerOf(Monday.AddDays(k))).ToList();
        Assert.Equal(RewardArt.Count, month.Distinct().Count());
        // The distinct check stops at the end of one round, so this walks 400 neighbouring pairs
        // to cover the seams between rounds as well.
        Assert.All(Enumerable.Range(0, 400), k => Assert.NotEqual(DailyReward.StickerOf(Monday.AddDays(k)), DailyReward.StickerOf(Monday.AddDays(k + 1))));

        // Nobody is signed in yet, so there is no album to write to and nothing is earned. The
        // same day succeeds right after the sign-in.
        Assert.False(DailyReward.Earn(Monday));
        AccountPrefs.SignIn("13800000001");
        Assert.True(DailyReward.Earn(Monday));
        // A day is earned once: the repeat returns false and leaves the album without a second
        // entry for Monday.
        Assert.False(DailyReward.Earn(Monday));
        Assert.True(DailyReward.Earn(Monday.AddDays(1)));
        Assert.Equal(new[] { (Monday, month[0]), (Monday.AddDays(1), month[1]) }, DailyReward.Album());
        Assert.Equal(2, DailyReward.Collected);

        // The second child starts with an empty album, and signing the first one back in finds
        // both days still there.
        AccountPrefs.SignIn("13800000002");
        Assert.Empty(DailyReward.Album());
        Assert.False(DailyReward.EarnedOn(Monday));
        AccountPrefs.SignIn("13800000001");
        Assert.Equal(2, DailyReward.Album().Count);
    }

    [Fact]
    public void A_challenge_counts_a_childs_progress_for_its_day_only_and_says_once_when_it_is_done()
    {
        using var app = new AppHarness(startScene: "HomePage");
        AccountPrefs.SignIn("13800000001");
        var challenges = DailyChallenge.For(Monday);
        Assert.Equal(new[] { DailyChallenge.Jet, DailyChallenge.Bottle, DailyChallenge.Water }, challenges.Select(c => c.Game));
        Assert.NotEqual(challenges.Select(c => c.Text), DailyChallenge.For(Monday.AddDays(1)).Select(c => c.Text));

        // The jet's coins count the best run; the others add up.
        int coins = DailyChallenge.Of(DailyChallenge.Jet, Monday)!.Target;
        // With `best: true` the progress is the highest value reported, not a sum. `coins - 1`
        // followed by 2 stays at `coins - 1`, where adding would have given `coins + 1` and
        // finished the challenge.
        Assert.False(DailyChallenge.Report(DailyChallenge.Jet, coins - 1, Monday, best: true));
        Assert.False(DailyChallenge.Report(DailyChallenge.Jet, 2, Monday, best: true));
        Assert.Equal(coins - 1, DailyChallenge.Progress(DailyChallenge.Jet, Monday));
        Assert.True(DailyChallenge.Report(DailyChallenge.Jet, coins, Monday, best: true));
        // Only the report that reaches the target returns true. A later, better run returns false
        // yet still raises the stored progress, which is read back as `coins + 3` further down.
        Assert.False(DailyChallenge.Report(DailyChallenge.Jet, coins + 3, Monday, best: true));
        Assert.True(DailyChallenge.Done(DailyChallenge.Jet, Monday));

        int levels = DailyChallenge.Of(DailyChallenge.Water, Monday)!.Target;
        // Without `best` the reports add up, so `levels - 1` reports of 1 stay short and the next
        // one completes the challenge.
        for (int i = 1; i < levels; i++) Assert.False(DailyChallenge.Report(DailyChallenge.Water, 1, Monday));
        Assert.True(DailyChallenge.Report(DailyChallenge.Water, 1, Monday));
        Assert.Equal(coins + 3, DailyChallenge.Progress(DailyChallenge.Jet, Monday));

        Assert.Equal(0, DailyChallenge.Progress(DailyChallenge.Jet, Monday.AddDays(1)));
        AccountPrefs.SignIn("13800000002");
        Assert.False(DailyChallenge.Done(DailyChallenge.Jet, Monday));
    }

    [Fact]
    public void Filling_todays_bar_in_a_game_brings_the_sticker_with_a_fanfare_while_the_game_waits_and_home_shows_it_in_the_album()
    {
        // The saved prescription's 5 is the bar to fill, in minutes. The clock starts at 9:00 on
        // Monday, so the sticker earned is Monday's.
        using var f = new RecordFixture(start: new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.FromHours(8)), beforeStart: new Prescription(5, 7, 60, 60).Save);
        var moments = f.App.Runtime.FindFirst<DailyMoments>()!;
        // Plays 297 of the 300 seconds, just short of the full bar; the 4 seconds after it carry
        // play to 301.
        f.Play(5 * 60 - 3);
        Assert.False(moments.RewardShown);
        f.App.Host.FrameStep = 1 / 60f;
        f.Play(4);
        Assert.True(moments.RewardShown);
        int sticker = DailyReward.StickerOf(Monday);
        Assert.Same(RewardArt.Sticker(sticker), f.App.Find("RewardMoment").Descendants().First(o => o.Name == "Sticker").Get<UiImage>()!.Sprite);
        Assert.Contains("fanfare", f.App.Host.RecordedAudio.PlayedNames);
        // Scaled time stands still while the reward is up, so the moment has to end itself on time
        // that the scale does not stop.
        Assert.Equal(0, GameTime.TimeScale);
        Assert.Equal(new[] { (Monday, sticker) }, DailyReward.Album());

        f.Play(DailyMoments.RewardSeconds);
        Assert.False(moments.RewardShown);
        Assert.Equal(1, GameTime.TimeScale);

        f.App.Tap("ButtonQuitTrain");
        f.App.RunUntilOrFail(() => f.App.ActiveScene == "HomePage", "the home scene");
        f.App.Run(0.6f);
        Assert.Same(RewardArt.Sticker(sticker), f.App.Find("TodaySticker").Get<UiImage>()!.Sprite);
        Assert.Contains(RewardArt.Name(sticker), f.App.Find("RewardText").Get<UiText>()!.Text, StringComparison.Ordinal);
        Assert.Equal("贴纸 1/24", f.App.Find("AlbumCount").Get<UiText>()!.Text);
        f.App.Tap("RewardCard");
        Assert.True(f.App.IsShown("PanelAlbum"));
        var slot = f.App.Find("Slot" + sticker);
        Assert.Same(RewardArt.Sticker(sticker), slot.Descendants().First(o => o.Name == "Sticker").Get<UiImage>()!.Sprite);
        // This is the date it was earned, month then day (January 4), not a count like the `1/24`
        // above.
        Assert.Equal("1/4", slot.Descendants().First(o => o.Name == "Day").Get<UiText>()!.Text);
        // The neighbouring slot is still unearned. The remainder wraps the last sticker's
        // neighbour round to slot 0.
        Assert.Same(RewardArt.Missing, f.App.Find("Slot" + (sticker + 1) % RewardArt.Count).Descendants().First(o => o.Name == "Sticker").Get<UiImage>()!.Sprite);
    }

    [Fact]
    public void A_game_shows_its_challenge_as_it_opens_and_a_banner_when_play_completes_it()
    {
        using var app = new AppHarness(startScene: "BottleTap");
        // Captured for the clock below, which adds the engine's running time to 10:00 so that the
        // date and time move on with the simulated frames.
        var rt = app.Runtime;
        // A day on which one three-star level is the bottle game's challenge.
        TrainingRecord.Now = () => new DateTimeOffset(2027, 1, 4, 10, 0, 0, TimeSpan.FromHours(8)) + TimeSpan.FromSeconds(rt.Time.RealTime);
        Assert.Equal(1, DailyChallenge.Of(DailyChallenge.Bottle, Monday)!.Target);
        AccountPrefs.SignIn("13800000001");
        BottleTapPlay.Open(app, "1");
        // The chip is not there on opening; it comes after `ChipDelay` and is gone again once
        // `BannerSeconds` have passed.
        Assert.False(app.IsShown("ChallengeChip"));
        app.Run(DailyMoments.ChipDelay);
        Assert.Equal("瓶盖消消乐：1 关拿满三颗星", app.Find("ChallengeChip").Descendants().First(o => o.Name == "Text").Get<UiText>()!.Text);
        app.Run(DailyMoments.BannerSeconds + 0.1f);
        Assert.False(app.IsShown("ChallengeChip"));
        BottleTapPlay.Open(app, "1");

        // Playing the level's stored solution earns the three stars, and with a target of 1 that
        // single level completes the challenge.
        Assert.True(BottleTapPlay.Play(app, BTLevels.Get(1), BTLevels.Get(1).Solution));
        Assert.True(DailyChallenge.Done(DailyChallenge.Bottle, Monday));
        Assert.True(app.IsShown("ChallengeDone"));
        Assert.Contains("chime", app.Host.RecordedAudio.PlayedNames);
        // Done for today: the next level opens without it.
        BottleTapPlay.Open(app, "2");
        app.Run(DailyMoments.ChipDelay + 0.2f);
        Assert.False(app.IsShown("ChallengeChip"));

        // The jet's coins of one run count toward its challenge.
        SceneManager.LoadScene("JetFirePlay");
        app.Run(0.2f);
        var game = JetFireGameController.Instance!;
        int target = DailyChallenge.Of(DailyChallenge.Jet, Monday)!.Target;
        // Coins are held in the run until they reach the target, so after `target - 1` of them the
        // stored progress is still 0. The next coin reports the target and brings the banner.
        for (int i = 0; i < target - 1; i++) game.CreateCoinEffect(System.Numerics.Vector3.Zero);
        Assert.Equal(0, DailyChallenge.Progress(DailyChallenge.Jet, Monday));
        game.CreateCoinEffect(System.Numerics.Vector3.Zero);
        Assert.True(DailyChallenge.Done(DailyChallenge.Jet, Monday));
        Assert.True(app.IsShown("ChallengeDone"));
        // One coin past the target is not reported at once; leaving the run stores it, which gives
        // `target + 1`.
        game.CreateCoinEffect(System.Numerics.Vector3.Zero);
        // The run's end keeps its best.
        SceneManager.LoadScene("JetFire");
        app.Run(0.2f);
        Assert.Equal(target + 1, DailyChallenge.Progress(DailyChallenge.Jet, Monday));
    }

    [Theory]
    [InlineData("2027-01-05", true)]
    [InlineData("2027-13-01", false)]
    [InlineData("5.1.2027", false)]
    public void The_day_can_be_set_on_the_command_line(string arg, bool ok)
    {
        // A month of 13 and a day-first date are both refused, with a message that names the
        // expected form.
        if (!ok)
        {
            Assert.Contains("YYYY-MM-DD", Assert.Throws<ArgumentException>(() => AppSettings.Parse(new[] { "--today", arg }, _ => null)).Message, StringComparison.Ordinal);
            return;
        }
        var settings = AppSettings.Parse(new[] { "--today", arg }, _ => null);
        Assert.Equal(new DateOnly(2027, 1, 5), settings.Today);
        // A fresh folder for each case keeps stored data from one run out of the next.
        string dir = Path.Combine(Path.GetTempPath(), "tervana-today-" + Guid.NewGuid().ToString("N"));
        var host = new Tervana.Engine.Hosting.HeadlessHost(dir);
        try
        {
            // Parsing alone does not move the app's clock; `Configure` has to run before
            // `TrainingRecord.Today` follows the setting.
            AppBoot.Configure(host.Runtime, settings with { Scene = "HomePage", DataDir = host.Runtime.App.DataPath }, "http://127.0.0.1:9");
            Assert.Equal(new DateOnly(2027, 1, 5), TrainingRecord.Today);
        }
        finally
        {
            // The host is disposed before its folder is deleted, and a folder that cannot be
            // removed does not fail the test.
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
