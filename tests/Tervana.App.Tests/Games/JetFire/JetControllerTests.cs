/*
 * Checks what the game controller puts on screen and when: spawn timers, the pause, the random
 * background, draws from the object pools and the recycling of obstacles. Tests of timing watch a
 * run through a FrameDone handler and compare game time; the others move objects to a limit by
 * hand, step a few frames and look at the pools and the IsRespawnObstacle flag. Random results
 * rest on fixed seeds, with many draws compared against worked-out odds.
 */
using Tervana.App.Games.JetFire;
using Tervana.Engine;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetControllerTests
{
    [Fact]
    public void Spawns_come_on_their_timers_first_obstacle_then_flying_then_running_enemies()
    {
        using var run = new JetRun(seed: 3);
        run.Invulnerable();
        var game = run.Game;
        // Minus one stands for "not seen yet". It lies below any game time, so the handler records
        // the first sighting and leaves it alone afterwards.
        double firstObstacle = -1, firstFly = -1, firstRun = -1;
        int firstIndex = -1;
        run.App.Host.FrameDone += () =>
        {
            if (firstObstacle < 0 && JetRun.ActiveCount(game.obstacles) > 0)
            {
                firstObstacle = run.Time;
                firstIndex = game.obstacles.FindIndex(o => o.ActiveSelf);
            }
            if (firstFly < 0 && JetRun.ActiveCount(game.enemiesFly) > 0) firstFly = run.Time;
            if (firstRun < 0 && JetRun.ActiveCount(game.enemiesRun) > 0) firstRun = run.Time;
        };

        run.Run(36f);

        Assert.Equal(0, firstIndex);
        // Due at 3.5 s; the small excess leaves room for the frames in which the timer is noticed
        // and the obstacle is seen. The run of 36 s outlasts the latest time allowed for a runner,
        // 35.05 s.
        Assert.InRange(firstObstacle, 3.5, 3.56);
        Assert.InRange(firstFly, 26.7, 30.05);
        Assert.InRange(firstRun, 32.5, 35.05);
    }

    [Fact]
    public void A_pause_delays_every_spawn_by_its_length()
    {
        using var run = new JetRun();
        run.Invulnerable();
        run.Run(1f);
        run.App.Tap("ButtonPause");
        Assert.Equal(0f, GameTime.TimeScale);
        run.Run(5f);
        Assert.False(run.Game.obstacles[0].ActiveSelf);

        run.App.Tap("ButtonResume");
        Assert.Equal(1f, GameTime.TimeScale);
        run.RunUntil(() => run.Game.obstacles[0].ActiveSelf, 4f, "the first obstacle");
        // Game time stood still for the pause, so the obstacle still comes 3.5 s of play in.
        Assert.InRange(run.Time, 3.5, 3.56);
        // Real time did go on: 1 s before the pause, 5 s during it and about 2.5 s after it make
        // 8.5 s, against 3.5 s of game time.
        Assert.True(run.App.Runtime.Time.RealTime > 8.5);
    }

    [Fact]
    public void The_background_is_one_of_four_and_every_layer_shows_it()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            using var run = new JetRun(seed);
            var game = run.Game;
            Assert.InRange(game.BackgroundIndex, 0, 3);
            seen.Add(game.BackgroundIndex);
            Assert.All(game.bgLayers, l =>
            {
                Assert.Same(game.bgSprite[game.BackgroundIndex], l.Sprite);
                Assert.True(l.Owner.ActiveSelf);
            });
        }
        Assert.True(seen.Count >= 3, $"only backgrounds {string.Join(",", seen)} in 12 runs");

        // Each comparison draws its own value, which gives the four their uneven odds (one shared value would not).
        using var many = new JetRun(seed: 21);
        var counts = new int[4];
        for (int i = 0; i < 40_000; i++)
        {
            many.Game.RandomBackGround();
            counts[many.Game.BackgroundIndex]++;
        }
        // The second background needs the first comparison to fail (0.75) and two further draws to
        // succeed (0.74 and 0.5), about 0.278. The third needs that pair to fail as well, 1 - 0.74
        // * 0.5 = 0.63, and then two draws of its own, about 0.174. The fourth takes the remaining
        // 0.299 or so and is not checked separately. Over 40,000 draws a tolerance of 0.01 is more
        // than four standard deviations.
        double[] odds = { 0.25, 0.75 * 0.74 * 0.5, 0.75 * 0.63 * 0.49 * 0.75 };
        for (int i = 0; i < 3; i++) Assert.InRange(counts[i] / 40_000.0, odds[i] - 0.01, odds[i] + 0.01);
    }

    [Fact]
    public void The_pool_draw_favours_the_middle_retries_a_busy_member_and_gives_nothing_when_all_are_out()
    {
        using var run = new JetRun();
        // Seeded after the run has been built, so the draws below do not depend on how many the
        // scene used while loading.
        GameRandom.Seed(11);
        var counts = new int[6];
        for (int i = 0; i < 54_000; i++) counts[JetFireGameController.DrawIndex(5.4f)]++;
        // Spans: half a unit for the first index, 0.9 for the last, one for the others.
        double[] expected = { 0.5, 1, 1, 1, 1, 0.9 };
        // The spans add up to 5.4, as if a value from 0 to 5.4 were rounded to the nearest index:
        // 0 to 0.5 gives the first, 4.5 to 5.4 the last. A middle index thus has 1 / 5.4, about
        // 0.185, and the first one half of that.
        for (int i = 0; i < 6; i++) Assert.InRange(counts[i] / 54_000.0, expected[i] / 5.4 - 0.01, expected[i] / 5.4 + 0.01);

        var pool = run.Game.obstacles;
        foreach (var o in pool) o.SetActive(true);
        pool[3].SetActive(false);
        // A single draw finds index 3 less than one time in five, so fifty hits in a row show that
        // a busy member leads to another draw.
        for (int i = 0; i < 50; i++) Assert.Same(pool[3], JetFireGameController.PoolDraw(pool, 5.4f));
        pool[3].SetActive(true);
        Assert.Null(JetFireGameController.PoolDraw(pool, 5.4f));
        // A range of 5.4 can reach index 5, which a list of five does not have. That mismatch
        // throws, whereas a full pool of the right size gives null.
        Assert.Throws<InvalidOperationException>(() => JetFireGameController.PoolDraw(pool.Take(5).ToList(), 5.4f));
    }

    [Fact]
    public void Obstacles_near_their_limit_together_bring_in_a_single_successor_until_one_is_recycled()
    {
        using var run = new JetRun();
        run.Invulnerable();
        var game = run.Game;
        var a = game.obstacles[1];
        var b = game.obstacles[2];
        a.SetActive(true);
        b.SetActive(true);
        run.App.Host.Step();
        // Both obstacles are now far enough left to ask for a successor in the same frame. The
        // flag set by the first request holds back the second, so three are out, not four.
        a.Position = new System.Numerics.Vector3(-11f, 0, 0);
        b.Position = new System.Numerics.Vector3(-10.5f, 0, 0);
        run.App.Host.Step();

        Assert.True(game.IsRespawnObstacle);
        Assert.Equal(3, JetRun.ActiveCount(game.obstacles));
        run.App.Host.Step(5);
        Assert.Equal(3, JetRun.ActiveCount(game.obstacles));

        // The first one leaves, back at its start: the flag is cleared and the one still near the edge asks again.
        run.RunUntil(() => a.Position.X > 0, 1f, "the first obstacle to be recycled");
        run.App.Host.Step();
        Assert.True(b.ActiveSelf);
        Assert.True(game.IsRespawnObstacle);
        // Still three, but not the same three: one has left, and the obstacle still near the edge
        // has brought in a second successor.
        Assert.Equal(3, JetRun.ActiveCount(game.obstacles));
    }

    [Fact]
    public void A_recycled_obstacle_brings_back_what_was_taken_and_enemies_or_pick_ups_never_ask_for_obstacles()
    {
        using var run = new JetRun();
        run.Invulnerable();
        var game = run.Game;
        var obstacle = game.obstacles[1];
        obstacle.SetActive(true);
        run.App.Host.Step();
        var taken = obstacle.Children.Where(c => c.Name is "Coin" or "Hurt").Take(3).ToList();
        foreach (var c in taken) c.SetActive(false);
        // Just past the point where an obstacle is recycled, so one frame is enough. The flag is
        // raised by hand to make its clearing visible.
        obstacle.Position = new System.Numerics.Vector3(-15.01f, 0, 0);
        game.IsRespawnObstacle = true;
        run.App.Host.Step();

        Assert.False(obstacle.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(14, 0, 0), obstacle.Position);
        Assert.False(game.IsRespawnObstacle);
        Assert.All(obstacle.Children, c => Assert.True(c.ActiveSelf));

        foreach (var o in game.obstacles) o.SetActive(false);
        game.IsRespawnObstacle = true;
        // A flying enemy and a pick-up are taken near their own left limit while the flag is up
        // and no obstacle is out. Both must vanish without clearing the flag or bringing in an
        // obstacle.
        var bird = JetRun.ShowAt(game.enemiesFly[0], -10.9f, 1);
        var item = JetRun.ShowAt(game.itemTypes[0], -10.9f, 1);
        run.App.Host.Step(3);
        Assert.False(bird.ActiveSelf);
        Assert.False(item.ActiveSelf);
        Assert.True(game.IsRespawnObstacle);
        Assert.Equal(0, JetRun.ActiveCount(game.obstacles));
    }

    [Fact]
    public void The_seventh_pick_up_never_shows_twice_while_it_is_out()
    {
        using var run = new JetRun(seed: 5);
        run.Invulnerable();
        var game = run.Game;
        var heart = game.itemTypes[6];
        int shows = 0;
        bool was = false;
        run.App.Host.FrameDone += () =>
        {
            // Counts changes from hidden to shown by comparing with the previous frame, so one
            // long stay counts once. Ending on exactly one also proves that the pick-up did appear
            // within the 90 s.
            if (heart.ActiveSelf && !was) shows++;
            was = heart.ActiveSelf;
            // Held still at the entry, it stays out: a second show would have to come while it is out.
            if (heart.ActiveSelf) heart.Position = new System.Numerics.Vector3(10.5f, 4, 0);
        };
        run.Run(90f);
        Assert.Equal(1, shows);
        Assert.True(heart.ActiveSelf);
    }
}
