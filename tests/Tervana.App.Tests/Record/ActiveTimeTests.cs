/*
 * Checks when the training record counts time as active and when it stops. The tests play inside a
 * RecordFixture, note VisitSeconds, change one condition, play on and compare the difference with
 * a range, as counting moves in frame steps. TrainingRecord.IsActive is checked beside the
 * seconds, so a stopped count and its reported state must agree. Play keeps the count alive as
 * input does, while Idle lets time pass without any.
 */
using Tervana.Engine;

namespace Tervana.App.Tests.Record;

public sealed class ActiveTimeTests
{
    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    [InlineData("time scale 0")]
    [InlineData("panel over the grating")]
    public void Each_condition_stops_the_count_and_lifting_it_resumes(string condition)
    {
        using var f = new RecordFixture();
        f.Play(10);
        double before = f.VisitSeconds;
        Assert.InRange(before, 9.5, 10.5);

        // Applies the condition at once and keeps only the action that lifts it. The last arm
        // serves the panel case.
        Action lift = condition switch
        {
            "focus" => Set(() => f.App.Host.IsFocused = false, () => f.App.Host.IsFocused = true),
            "minimise" => Set(() => f.App.Host.IsMinimized = true, () => f.App.Host.IsMinimized = false),
            "time scale 0" => Set(() => GameTime.TimeScale = 0, () => GameTime.TimeScale = 1),
            _ => Set(() => f.App.Tap("ButtonRaster"), () => f.App.Tap("ButtonCloseRaster")),
        };
        f.Play(10);
        Assert.False(TrainingRecord.IsActive);
        // The veil is looked for four times a second, so a panel may cost a quarter second more.
        Assert.InRange(f.VisitSeconds - before, 0, 0.5);

        lift();
        // A new baseline, so the seconds that slipped in while stopping do not count towards the
        // resumed ten.
        double resumed = f.VisitSeconds;
        f.Play(10);
        Assert.True(TrainingRecord.IsActive);
        Assert.InRange(f.VisitSeconds - resumed, 9.4, 10.5);
    }

    private static Action Set(Action on, Action off)
    {
        on();
        return off;
    }

    [Fact]
    public void The_jet_games_pause_stops_the_count_and_its_resume_goes_on()
    {
        using var f = new RecordFixture("JetFirePlay");
        f.App.Host.FrameStep = 1 / 60f;
        f.Play(1);
        Assert.True(TrainingRecord.IsActive);
        f.App.Tap("ButtonPause");
        double paused = f.VisitSeconds;
        f.Play(3);
        Assert.False(TrainingRecord.IsActive);
        Assert.InRange(f.VisitSeconds - paused, 0, 0.3);
        f.App.Tap("ButtonResume");
        double resumed = f.VisitSeconds;
        f.Play(1);
        Assert.True(TrainingRecord.IsActive);
        Assert.InRange(f.VisitSeconds - resumed, 0.7, 1.1);
    }

    [Fact]
    public void Ninety_seconds_without_input_stop_the_count_until_the_next_touch()
    {
        using var f = new RecordFixture();
        f.Play(5);
        // Restarts the idle timer at a known point: of the 200 idle seconds below only the first
        // 90 may count.
        f.Touch();
        double before = f.VisitSeconds;
        f.Idle(200);
        Assert.False(TrainingRecord.IsActive);
        Assert.InRange(f.VisitSeconds - before, 89.5, 90.5);
        f.Play(10);
        // Measured from the same baseline: 90 idle seconds plus 10 played give about 100.
        Assert.InRange(f.VisitSeconds - before, 99, 100.6);
    }

    [Fact]
    public void The_game_menus_and_play_scenes_count_while_nothing_covers_the_grating()
    {
        foreach (var scene in new[] { "JetFire", "BottleTap", "WaterSortPuzzle", "1" })
        {
            // A new fixture per scene, so no visit or idle time carries over to the next.
            using var f = new RecordFixture(scene);
            f.Play(6);
            Assert.True(TrainingRecord.IsActive, scene);
            Assert.Equal(TrainingRecord.GameOf(scene), TrainingRecord.OpenVisit!.Game);
        }
    }
}
