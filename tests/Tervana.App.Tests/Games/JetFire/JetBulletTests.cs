/*
 * Plays real runs frame by frame and checks what bullets do when they meet enemies, each other,
 * obstacles, the player or the edge of the view. The tests show a pooled object at a chosen point,
 * pin movers by rewriting their position from a FrameDone handler, and step until an object turns
 * inactive, which is how a hit or an exit is read. Such a handler stays attached for the rest of
 * the run, so it also acts when the same object is shown again. The closing theory places nothing
 * by hand: it watches whole runs and records where enemy bullets appear.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Rendering;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>Bullets and enemies meeting through the real physics, in the sky above the player.</summary>
public sealed class JetBulletTests
{
    /// <summary>
    /// The player is made invulnerable before the first frames pass, so nothing met while the test
    /// waits can end the run. The weapon number is set last and matters for shots the player fires
    /// itself; Fire names its pool directly.
    /// </summary>
    private static JetRun Sky(int weapon)
    {
        var run = new JetRun();
        run.Invulnerable();
        run.Run(0.1f);
        run.Player.typeBullet = weapon;
        return run;
    }

    /// <summary>A flying enemy held still in the sky (it would fly off otherwise), shown and past its first frame.</summary>
    private static SceneObject HeldEnemy(JetRun run, float x, float y)
    {
        var e = run.Game.enemiesFly[0];
        e.SetActive(true);
        // The handler puts the enemy back after each frame, undoing whatever it flew. Testing
        // ActiveSelf leaves a destroyed enemy where its own code put it, yet pins it again at the
        // same spot if a test shows it once more.
        run.App.Host.FrameDone += () => { if (e.ActiveSelf) e.Position = new Vector3(x, y, 0); };
        run.App.Host.Step();
        return e;
    }

    /// <summary>
    /// Shows the first idle member of the given pool without going through the player's Shoot, so
    /// fire interval and current weapon play no part. First throws if the whole pool is out.
    /// </summary>
    private static SceneObject Fire(JetRun run, List<SceneObject> pool, float x, float y)
    {
        var b = pool.First(o => !o.ActiveSelf);
        return JetRun.ShowAt(b, x, y);
    }

    /// <summary>
    /// Counts the explosions showing at this moment, not those there have been: one that has hidden
    /// again no longer counts, so the check has to follow the hit closely.
    /// </summary>
    private static int Booms(IEnumerable<SceneObject> pool) => pool.Count(o => o.ActiveSelf);

    [Fact]
    public void A_flying_enemy_takes_two_hits_of_the_first_weapon_and_one_of_the_fifth()
    {
        using var run = Sky(1);
        var enemy = HeldEnemy(run, 0, 3);
        var obstacle = enemy.Get<JetFireObstacleScript>()!;
        Assert.Equal(100, obstacle.HP);

        // The bullet starts three units left of the enemy at the same height, so its flight to the
        // right must cross it. The hit takes 50 of 100 HP, which leaves the enemy shown with a
        // small explosion; the next one removes it with a big one.
        var first = Fire(run, run.Player.bulletType1, -3, 3);
        run.RunUntil(() => !first.ActiveSelf, 1f, "the first bullet to hit");
        Assert.Equal(50, obstacle.HP);
        Assert.True(enemy.ActiveSelf);
        Assert.Equal(1, Booms(run.Game.smallExplosion));

        var second = Fire(run, run.Player.bulletType1, -3, 3);
        run.RunUntil(() => !second.ActiveSelf, 1f, "the second bullet to hit");
        Assert.False(enemy.ActiveSelf);
        Assert.Equal(1, Booms(run.Game.bigExplosion));
        Assert.Contains("jet-explosion", run.Sounds);

        // The same enemy comes back, and the handler from HeldEnemy pins it at (0, 3) again. The
        // frame stepped here lets that happen before the laser is placed.
        enemy.SetActive(true);
        run.App.Host.Step();
        // The weapon is still set to 1, so it is the pool the shot comes from that makes it the
        // fifth weapon. Against an enemy this shot is used up, unlike against enemy bullets in the
        // next test.
        var laser = Fire(run, run.Player.bulletType5, -3, 3);
        run.RunUntil(() => !enemy.ActiveSelf, 1f, "the laser to hit");
        Assert.False(laser.ActiveSelf);
    }

    [Fact]
    public void The_fifth_weapon_clears_enemy_bullets_and_flies_on_while_the_sixth_is_used_up()
    {
        using var run = Sky(5);
        // Builds loose enemy bullets, so the test needs no enemy to fire them: a trigger circle
        // for the contact and the bullet script on an object named EBullet.
        var ebullets = new Template("EBullet", () =>
        {
            var b = new SceneObject("EBullet");
            b.Add(new Tervana.Engine.Rendering.SpriteDrawer { Sprite = JetFireArt.EnemyBullet });
            b.Add(new Tervana.Engine.Physics.CircleCollider2D { Radius = 0.15f, IsTrigger = true });
            b.Add(new JetFireBullet());
            return b;
        });
        // Both bullets lie on the laser's line at height 4, one behind the other. A laser used up
        // by the first would leave the second shown, and the wait below would fail.
        var e1 = ebullets.Spawn(new Vector3(-1, 4, 0));
        var e2 = ebullets.Spawn(new Vector3(1, 4, 0));
        var laser = Fire(run, run.Player.bulletType5, -3, 4);
        run.RunUntil(() => !e1.ActiveSelf && !e2.ActiveSelf, 1f, "the laser to clear both bullets");
        Assert.True(laser.ActiveSelf);
        Assert.Equal(2, Booms(run.Game.smallExplosion));

        // A second lane at height 2 keeps this part apart from the laser still flying at height 4.
        // The fireball reaches the bullet at 1 before the one at 2.5, so the farther one surviving
        // proves that it stopped at the first.
        var e3 = ebullets.Spawn(new Vector3(1, 2, 0));
        var e4 = ebullets.Spawn(new Vector3(2.5f, 2, 0));
        var fireball = Fire(run, run.Player.bulletType6, -3, 2);
        run.RunUntil(() => !fireball.ActiveSelf, 1f, "the fireball to meet a bullet");
        Assert.False(e3.ActiveSelf);
        Assert.True(e4.ActiveSelf);
    }

    [Fact]
    public void A_shot_goes_at_the_edge_of_the_view_and_never_hits_an_enemy_not_yet_in_sight()
    {
        using var run = Sky(1);
        float right = WorldCamera.Main!.ViewBounds.XMax;
        // Held two units past the right edge on the shot's own line, so the shot would strike it
        // if it were allowed to fly on that far.
        var enemy = HeldEnemy(run, right + 2f, 3);
        var shot = Fire(run, run.Player.bulletType1, -3, 3);
        run.RunUntil(() => !shot.ActiveSelf, 2f, "the shot to leave the view");
        // The position can still be read after the shot is hidden. Beyond the view margin, half a
        // unit is allowed for the distance covered in the last frame.
        Assert.InRange(shot.Position.X, right, right + JetFireBullet.ViewMargin + 0.5f);
        run.Run(0.5f);
        Assert.Equal(100, enemy.Get<JetFireObstacleScript>()!.HP);
        Assert.True(enemy.ActiveSelf);
    }

    [Fact]
    public void An_enemy_shoots_only_near_the_player_and_in_sight_and_never_has_more_than_its_two_bullets_out()
    {
        using var run = Sky(1);
        // A short interval makes the silence below mean something: each wait of 1.5 s spans more
        // than seven intervals of 0.2 s, so an enemy holding fire there is held back by its place,
        // not by its timer.
        run.Game.enemyFireRate = 0.2f;
        var runner = run.Game.enemiesRun[0];
        runner.SetActive(true);
        var enemy = runner.Get<JetFireEnemy>()!;
        Assert.Equal(2, enemy.bullets.Count);
        Assert.Equal(100, enemy.HP);
        float heldX = 0;
        // The lambda reads heldX anew after each frame, so assigning the variable moves the
        // runner. Its height is passed through unchanged and stays under the runner's own control.
        run.App.Host.FrameDone += () => { if (runner.ActiveSelf) runner.Position = new Vector3(heldX, runner.Position.Y, 0); };
        float viewRight = WorldCamera.Main!.ViewBounds.XMax;
        // Far away (13 units from the player), then near but still beyond the view's edge: no shot.
        foreach (float x in new[] { -7f + 13f, viewRight + 1.5f, viewRight + 0.3f })
        {
            heldX = x;
            run.Run(1.5f);
            Assert.All(enemy.bullets, b => Assert.False(b.ActiveSelf));
        }

        // Near and in sight: its two bullets go out a fire interval apart, then it waits for one to come back.
        heldX = viewRight - 1.5f;
        // Two frames are needed: the handler moves the runner at the end of the first, so the
        // runner finds itself in sight in the second and shoots then.
        run.App.Host.Step();
        run.App.Host.Step();
        Assert.Equal(1, enemy.bullets.Count(b => b.ActiveSelf));
        Assert.Contains("jet-enemy-shoot", run.Sounds);
        run.Run(run.Game.enemyFireRate);
        Assert.Equal(2, enemy.bullets.Count(b => b.ActiveSelf));
        // With both bullets parked far off but still active, the enemy has none to spare. The
        // count would stay at two even if it took one back to shoot again, but that bullet would
        // then be near the runner, so the X check is what proves the rule.
        foreach (var b in enemy.bullets) b.Position = new Vector3(100, 100, 0);
        run.Run(run.Game.enemyFireRate * 1.5f);
        Assert.Equal(2, enemy.bullets.Count(b => b.ActiveSelf));
        Assert.All(enemy.bullets, b => Assert.True(b.Position.X > 50, "no third bullet replaced one in flight"));
    }

    [Fact]
    public void An_enemy_bullet_is_stopped_by_a_hurt_zone_and_costs_the_player_ten_HP()
    {
        // No Invulnerable here, unlike in the other tests, because the player has to lose HP at
        // the end.
        using var run = new JetRun();
        run.Run(0.1f);
        var enemy = run.Game.enemiesRun[0];
        enemy.SetActive(true);
        run.App.Host.Step();
        var bullets = enemy.Get<JetFireEnemy>()!.bullets;
        // The enemy was shown just to get at its bullets. Hiding it again keeps it from firing
        // them itself, and they can still be used by hand.
        enemy.SetActive(false);

        var wall = run.Game.obstacles[1];
        wall.SetActive(true);
        run.App.Host.FrameDone += () => { if (wall.ActiveSelf) wall.Position = new Vector3(0, 0, 0); };
        // Placed two units right of the pinned obstacle, at the height of its hurt zone. The
        // bullet flies left, so vanishing before X = -1 means that the obstacle stopped it.
        var blocked = JetRun.ShowAt(bullets[0], 2, JetFirePlayScene.GroundTop + 1.6f);
        run.RunUntil(() => !blocked.ActiveSelf, 1f, "the hurt zone to stop the bullet");
        Assert.True(blocked.Position.X > -1, "stopped at the hurt zone, not at the edge");
        Assert.Equal(100, run.Player.HP);

        // This one starts at -4, already past the obstacle at 0, so the way to the player is
        // clear. One hit takes 100 HP to 90.
        var hit = JetRun.ShowAt(bullets[1], -4, run.Player.Owner.Position.Y);
        run.RunUntil(() => !hit.ActiveSelf, 1f, "the bullet to reach the player");
        Assert.Equal(90, run.Player.HP);
    }

    [Fact]
    public void Straight_bullets_fly_right_spread_shots_fan_out_and_both_hide_at_the_edge()
    {
        using var run = Sky(1);
        // Holding fire for a single frame must release a single bullet; Single fails on none as
        // well as on two.
        run.Player.isFire = true;
        run.App.Host.Step();
        run.Player.isFire = false;
        var shot = run.Player.bulletType1.Single(b => b.ActiveSelf);
        float x0 = shot.Position.X;
        run.Run(0.5f);
        // Precision 0 rounds both sides to whole units, so the distance flown in half a second
        // need not match to the frame.
        Assert.Equal(x0 + 0.5f * run.Player.speedBulletType1, shot.Position.X, 0);
        Assert.Contains("jet-shoot", run.Sounds);
        run.RunUntil(() => !shot.ActiveSelf, 3f, "the bullet to leave");
        Assert.True(shot.Position.X >= WorldCamera.Main!.ViewBounds.XMax);

        run.Player.typeBullet = 3;
        run.Player.isFire = true;
        run.Run(run.Player.fireRateBulletType3 * 0.5f);
        run.Player.isFire = false;
        // One shot per fire interval: half an interval of holding fires one group.
        var group = run.Player.bulletType3.Single(g => g.GetChild(0).ActiveSelf);
        run.Run(0.3f);
        // Pool members of this weapon are groups, and their child bullets do the flying. Child 0
        // has to end lowest and child 2 highest, at least 0.1 apart, all of them well ahead of the
        // player.
        var ys = group.Children.Select(b => b.Position.Y).ToList();
        Assert.True(ys[0] < ys[1] - 0.1f && ys[1] < ys[2] - 0.1f, string.Join(", ", ys));
        Assert.All(group.Children, b => Assert.True(b.Position.X > run.Player.Owner.Position.X + 1.5f));
        run.RunUntil(() => group.Children.All(b => !b.ActiveSelf), 4f, "the spread shot to leave");
    }

    [Fact]
    public void A_spread_shot_with_one_bullet_used_up_keeps_its_other_bullets_flying()
    {
        using var run = Sky(4);
        run.Player.Shoot();
        var first = run.Player.bulletType4.Single(g => g.Children.Any(b => b.ActiveSelf));
        run.Run(0.2f);
        // Hides one bullet of the group as a hit would, so the group is now partly idle while its
        // other bullets still fly.
        first.GetChild(0).SetActive(false);
        var flying = first.Children.Skip(1).Select(b => b.Position).ToList();

        run.Run(run.Player.fireRateBulletType4);
        run.Player.Shoot();
        run.App.Host.Step();

        // The next shot must take another group. Reusing the first because one child is free would
        // pull its flying bullets back to the fire point.
        var second = run.Player.bulletType4.Where(g => g != first && g.Children.Any(b => b.ActiveSelf)).ToList();
        Assert.Single(second);
        var now = first.Children.Skip(1).Select(b => b.Position).ToList();
        // Still ahead of where they were, not back at the fire point.
        Assert.All(now.Zip(flying), p => Assert.True(p.First.X > p.Second.X, $"{p.First.X} after {p.Second.X}"));
    }
}

/// <summary>Whole runs watched frame by frame: every enemy bullet starts where the child can see it.</summary>
public sealed class JetEnemySightTests
{
    [Theory]
    [InlineData(2, 4)]
    [InlineData(7, 4)]
    [InlineData(4, 1)]
    public void No_enemy_bullet_is_ever_shown_outside_the_view(int seed, int difficulty)
    {
        // The difficulty is stored before the run starts, since the run takes its row from there.
        using var run = new JetRun(seed, p => p.SetInt(JetFireDifficulty.OverrideKey, difficulty));
        run.Invulnerable();
        // Holds the bullets now in flight. A hidden one is taken out, so a pooled bullet fired
        // again counts as a new shot and has its start checked again.
        var seen = new HashSet<SceneObject>();
        var view = WorldCamera.Main!.ViewBounds;
        int shots = 0;
        var outside = new List<string>();
        run.App.Host.FrameDone += () =>
        {
            // The player never dies here, so enemies keep coming; it hops now and then so shots reach it high and low.
            run.Player.isJump = GameTime.Time % 3.0 < 0.4;
            foreach (var b in run.App.Runtime.Objects.Where(o => o.Name.Contains("EBullet", StringComparison.Ordinal) && o.Get<JetFireBullet>() != null))
            {
                if (!b.ActiveSelf) { seen.Remove(b); continue; }
                if (!seen.Add(b)) continue;
                shots++;
                // Shown this frame and perhaps moved once since: where it started is at most one step to the right.
                float step = run.Game.enemyBulletSpeed * GameTime.DeltaTime;
                var p = b.Position;
                // Enemy bullets fly left, so the right edge is tested one step further right than
                // the bullet now stands, while the other three edges use the position as seen.
                if (p.X + step > view.XMax || p.X < view.X || p.Y < view.Y || p.Y > view.YMax)
                    outside.Add($"({p.X + step:0.00}, {p.Y:0.00}) at {GameTime.Time:0.0} s");
            }
        };
        // Enemies of the easy row are rarer, so it gets twice the time and a lower minimum. The
        // minimum keeps an empty list of faults from passing on a run with hardly a shot in it.
        run.Run(difficulty == 4 ? 80f : 160f);
        // The easy row has few runners, and they come late.
        Assert.True(shots >= (difficulty == 4 ? 10 : 3), $"only {shots} enemy shots in the run");
        Assert.Empty(outside);
    }
}
