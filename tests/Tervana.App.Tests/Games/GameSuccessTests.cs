/*
 * Checks how `GameSuccess` tallies outcomes and how a real game feeds it. The first test counts by
 * hand under a clock it moves itself, switching accounts to show whose numbers are whose. The
 * second plays two pours in a water sort level and reads the day's tally back.
 */
using Tervana.App.Games.WaterSort;
using Tervana.App.Tests.Games.WaterSort;
using Tervana.App.Tests.Harness;

namespace Tervana.App.Tests.Games;

/// <summary>The success counts binocular play reads: per game, per local day, per account.</summary>
public sealed class GameSuccessTests
{
    [Fact]
    public void Outcomes_are_counted_per_game_day_and_account_and_old_days_drop_out()
    {
        using var app = new AppHarness(startScene: "HomePage");
        var day = new DateOnly(2027, 1, 2);
        var now = new DateTimeOffset(day.ToDateTime(new TimeOnly(10, 0)), TimeSpan.FromHours(8));
        // The lambda reads the variable on each call, so assigning `now` later moves the app to
        // another day.
        TrainingRecord.Now = () => now;
        GameSuccess.Count("JetFire", true);
        // An outcome counted with nobody signed in is dropped.
        Assert.Equal(0, GameSuccess.On("JetFire", day).Successes);

        AccountPrefs.SignIn("13900000001");
        foreach (bool s in new[] { true, true, false, true }) GameSuccess.Count("JetFire", s);
        GameSuccess.Count("BottleTap", false);
        now = now.AddDays(1);
        GameSuccess.Count("JetFire", false);

        // Three successes and one failure give a rate of 3/4 = 0.75.
        Assert.Equal(new GameSuccess.Day(day, 3, 1), GameSuccess.On("JetFire", day));
        Assert.Equal(0.75, GameSuccess.On("JetFire", day).Rate);
        Assert.Equal(new GameSuccess.Day(day, 0, 1), GameSuccess.On("BottleTap", day));
        Assert.Equal(new[] { new GameSuccess.Day(day, 3, 1), new GameSuccess.Day(day.AddDays(1), 0, 1) }, GameSuccess.Days("JetFire"));
        // A day without outcomes has no rate, which differs from a rate of 0.
        Assert.Null(GameSuccess.On("WaterSortPuzzle", day).Rate);

        // Kept through a restart of the app, for this account only.
        app.Runtime.Prefs.Save();
        AccountPrefs.SignIn("13900000002");
        Assert.Empty(GameSuccess.Days("JetFire"));
        AccountPrefs.SignIn("13900000001");

        // The newest old day is now exactly `KeptDays` back, and that is already too old to keep.
        now = now.AddDays(GameSuccess.KeptDays);
        GameSuccess.Count("JetFire", true);
        Assert.Equal(new[] { new GameSuccess.Day(DateOnly.FromDateTime(now.DateTime), 1, 0) }, GameSuccess.Days("JetFire"));
    }

    [Fact]
    public void Water_sort_counts_made_pours_as_successes_and_refused_ones_as_failures()
    {
        // The last number of a tube is its top: tube 0 pours colour 1, tube 1 shows colour 0, and
        // tube 2 is empty.
        var level = WaterSortKit.MakeLevel(1, new[] { 0, 1 }, new[] { 1, 0 }, Array.Empty<int>());
        using var app = WaterSortKit.Play(level);
        AccountPrefs.SignIn("13900000001");
        // Colour 1 into the empty tube: made; then colour 1 onto colour 0: refused.
        WaterSortKit.Pour(app, 0, 2);
        WaterSortKit.Pour(app, 2, 1);
        var today = GameSuccess.On(WaterSortGame.GameId, TrainingRecord.Today);
        Assert.Equal((1, 1), (today.Successes, today.Failures));
    }
}
