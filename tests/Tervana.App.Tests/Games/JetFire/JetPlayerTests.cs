/*
 * Covers the player's side of a run: damage and death, coins and pick-ups, the chosen animation
 * set, and the flying and firing controls. Touch hands a named object straight to the player's
 * contact handler, so a test decides what hits and when, while the control tests inject pointer
 * and key events and step the host. Contacts change HP and the bar together, but setting HP
 * directly leaves the bar alone. Coins gather in the game controller and reach the preferences at
 * death or on a restart, so the tests compare both places.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Input;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetPlayerTests
{
    /// <summary>A loose object of that name touching the player, as the physics would report it.</summary>
    private static SceneObject Touch(JetRun run, string name)
    {
        // The contact is reported by a direct call, so no collision has to happen and no frame
        // passes. The object is returned so that a test can see whether the contact switched it
        // off.
        var o = new SceneObject(name) { Position = run.Player.Owner.Position + new Vector3(0.2f, 0, 0) };
        run.Player.OnContact(o);
        return o;
    }

    private static float Bar(JetRun run) => run.Ui.playerHPBar!.Owner.LocalScale.X;

    /// <summary>
    /// The name alone decides the outcome. A clone suffix makes no difference to a bullet, while
    /// HurtZone costs nothing although it begins with Hurt. TrapLow hurts but stays in place,
    /// unlike the other harmful objects listed here.
    /// </summary>
    [Theory]
    [InlineData("EBullet", 10, false, "SmallBoom")]
    [InlineData("EBullet(Clone)", 10, false, "SmallBoom")]
    [InlineData("Hurt", 20, false, "SmallBoom")]
    [InlineData("EnemyFly", 20, false, "SmallBoom")]
    [InlineData("TrapLow", 20, true, "SmallBoom")]
    [InlineData("EBomb", 30, false, "BigBoom")]
    [InlineData("Floor", 0, true, null)]
    [InlineData("HurtZone", 0, true, null)]
    public void Each_kind_of_contact_costs_its_HP_and_the_bar_follows(string name, int cost, bool stays, string? boom)
    {
        using var run = new JetRun();
        run.Run(0.1f);
        var o = Touch(run, name);

        Assert.Equal(100 - cost, run.Player.HP);
        Assert.Equal(1f - cost / 100f, Bar(run), 3);
        Assert.Equal(stays, o.ActiveSelf);
        // Both explosion pools are gathered, so an extra explosion or one of the wrong size fails
        // the test, as does any explosion for a harmless contact.
        var booms = run.Game.smallExplosion.Concat(run.Game.bigExplosion).Where(b => b.ActiveSelf).Select(b => b.Name).ToList();
        Assert.Equal(boom == null ? Array.Empty<string>() : new[] { boom }, booms);
    }

    [Fact]
    public void Ten_bullets_or_five_traps_kill_from_full_HP_and_death_ends_the_run()
    {
        using var run = new JetRun(prefs: p => p.SetFloat("JetFireCoin", 40));
        run.Run(0.1f);
        // Nine bullets at 10 HP each leave 10, so the player still lives. The tenth brings HP to
        // exactly 0, which already counts as death.
        for (int i = 0; i < 9; i++) Touch(run, "EBullet");
        Assert.True(run.Player.Owner.ActiveSelf);
        Assert.Equal(40f, Prefs.GetFloat("JetFireCoin"));
        Touch(run, "EBullet");

        Assert.Equal(0, run.Player.HP);
        Assert.False(run.Player.Owner.ActiveSelf);
        Assert.True(run.Player.explosion!.ActiveSelf);
        Assert.Equal(run.Player.Owner.Position, run.Player.explosion.Position);
        Assert.Equal(0f, Bar(run));
        // The menu is absent at the moment of death and must be up, with time stopped, 1.05
        // seconds later.
        Assert.False(run.App.IsShown("GameOverMenu"));
        run.Run(1.05f);
        Assert.True(run.App.IsShown("GameOverMenu"));
        Assert.Equal(0f, GameTime.TimeScale);

        // JetRun reaches the player and game through static instances, which two live runs share,
        // so from here the test goes only through the second run. Four traps at 20 HP each leave
        // 20, and the fifth kills.
        using var traps = new JetRun();
        traps.Run(0.1f);
        for (int i = 0; i < 4; i++) Touch(traps, "Trap");
        Assert.True(traps.Player.Owner.ActiveSelf);
        Touch(traps, "Trap");
        Assert.False(traps.Player.Owner.ActiveSelf);
    }

    [Theory]
    [InlineData(2.5f, "分数: 2")]
    [InlineData(3.5f, "分数: 4")]
    [InlineData(187.4f, "分数: 187")]
    public void The_score_is_the_distance_rounded_halves_to_even(float distance, string shown)
    {
        using var run = new JetRun();
        run.Run(0.1f);
        // With 10 HP left a single bullet is fatal, and it is death that writes the score. No
        // frame passes after the distance is set, so nothing is added to it before it is rounded.
        run.Player.HP = 10;
        run.Player.distanceMove = distance;
        Touch(run, "EBullet");
        Assert.Equal(shown, run.Ui.scoreText!.Text);
    }

    [Fact]
    public void Coins_and_pick_ups_credit_coins_never_hurt_and_the_pick_up_grants_its_weapon_or_HP()
    {
        using var run = new JetRun(prefs: p => p.SetFloat("JetFireCoin", 100));
        run.Run(0.1f);
        Assert.Equal("100", run.Ui.coinText!.Text);
        run.Player.HP = 50;
        // HP was set directly, so the bar is lowered by the same 50 to keep the two in step for
        // the later check.
        run.Ui.UpdatePlayerHP(-50);

        var coin = Touch(run, "Coin");
        Assert.False(coin.ActiveSelf);
        Assert.Equal("105", run.Ui.coinText.Text);
        Assert.Contains("jet-coin", run.Sounds);

        // Items count from 0 and weapons from 1, so the item at index 2 grants bullet type 3.
        var weapon = run.Game.itemTypes[2];
        weapon.SetActive(true);
        run.Player.OnContact(weapon);
        Assert.Equal(3, run.Player.typeBullet);
        Assert.False(weapon.ActiveSelf);

        var heart = run.Game.itemTypes[6];
        // Taking an item switches it off, so the heart is shown again for each round. Four hearts
        // from 50 HP must stop at exactly 100, with the bar at 1.
        for (int i = 0; i < 4; i++)
        {
            heart.SetActive(true);
            run.Player.OnContact(heart);
        }
        Assert.Equal(100, run.Player.HP);
        Assert.Equal(1f, Bar(run));
        // One coin, one weapon and four hearts make six pick-ups at 5 coins each, so 100 becomes
        // 130.
        Assert.Equal(100 + 6 * 5f, run.Game.coinAmount);
        // Nothing reaches the store before the player dies.
        Assert.Equal(100f, Prefs.GetFloat("JetFireCoin"));
    }

    [Fact]
    public void A_hit_makes_the_player_blink_and_a_new_weapon_shows_on_the_badge()
    {
        using var run = new JetRun();
        run.Run(0.1f);
        var flash = run.Player.Owner.Get<JetFireHitFlash>()!;
        Touch(run, "EBullet");
        run.App.Host.Step();
        Assert.True(flash.IsFlashing);
        // Waiting slightly longer than the flash lets it end, and the tint must then be back to
        // white.
        run.Run(JetFireHitFlash.Length + 0.05f);
        Assert.False(flash.IsFlashing);
        Assert.Equal(Tervana.Engine.Rendering.Color.White, flash.drawer!.Tint);

        // Assert.Same compares references, so the badge must use the very sprite that
        // JetFireArt.PickUp returns for that weapon number. The item at index 4 stands for weapon
        // 5.
        var badge = run.App.Find("Weapon").Get<Tervana.Engine.Ui.UiImage>()!;
        Assert.Same(JetFireArt.PickUp(1), badge.Sprite);
        var item = run.Game.itemTypes[4];
        item.SetActive(true);
        run.Player.OnContact(item);
        run.App.Host.Step();
        Assert.Same(JetFireArt.PickUp(5), badge.Sprite);
    }

    [Fact]
    public void With_every_coin_effect_out_a_coin_sounds_but_credits_nothing()
    {
        using var run = new JetRun();
        run.Run(0.1f);
        // Switching on every effect leaves none free in the pool. A coin is credited only together
        // with a free effect, whereas its sound does not depend on one.
        foreach (var e in run.Game.coinEffect) e.SetActive(true);
        int sounds = run.Sounds.Count(n => n == "jet-coin");
        Touch(run, "Coin");
        Assert.Equal(0f, run.Game.coinAmount);
        Assert.Equal(sounds + 1, run.Sounds.Count(n => n == "jet-coin"));
    }

    [Fact]
    public void Coins_taken_by_touch_are_kept_through_a_restart_and_added_at_death()
    {
        using var run = new JetRun(prefs: p => p.SetFloat("JetFireCoin", 10));
        // Death would store the coins too early, so the player is kept alive until the restart has
        // been checked.
        run.Invulnerable();
        var arc = run.Game.obstacles[0];
        arc.SetActive(true);
        // The friendly first obstacle's coins pass right through the standing player.
        arc.Position = new Vector3(run.Player.Owner.Position.X + 4f, run.Player.Owner.Position.Y + 1.5f, 0);
        // The arc drifts towards the player during these two seconds, so its coins are collected
        // through real collisions instead of Touch.
        run.Run(2f);
        Assert.True(run.Game.coinAmount > 10, $"coins {run.Game.coinAmount}");
        float taken = run.Game.coinAmount;

        run.App.Tap("ButtonPause");
        run.App.Tap("ButtonRestart");
        run.App.Host.Step();
        Assert.Equal(1f, GameTime.TimeScale);
        // The restart stores the total and the new run begins with it. The amount already contains
        // the 10 coins from the start, so they must not be counted twice.
        Assert.Equal(taken, Prefs.GetFloat("JetFireCoin"));
        Assert.Equal(taken, run.Game.coinAmount);

        run.Run(0.1f);
        Touch(run, "Coin");
        // 5 HP is less than a bullet costs, so the next hit kills and stores the earlier total
        // plus one coin.
        run.Player.HP = 5;
        Touch(run, "EBullet");
        Assert.Equal(taken + run.Game.coinPoint, Prefs.GetFloat("JetFireCoin"));
    }

    /// <summary>
    /// A 0 writes no key, and 9 lies beyond the eight sets. Both fall back to C1.
    /// </summary>
    [Theory]
    [InlineData(0, "C1")]
    [InlineData(4, "C4")]
    [InlineData(8, "C8")]
    [InlineData(9, "C1")]
    public void The_selected_character_picks_its_animation_set(int selected, string set)
    {
        using var run = new JetRun(prefs: p => { if (selected > 0) p.SetInt("JetFireCharacterSelect", selected); });
        Assert.Equal(set, run.Player.anim!.Controller!.Name);
    }

    [Fact]
    public void Holding_fly_climbs_at_the_jet_speed_and_letting_go_falls_back_to_the_ground()
    {
        using var run = new JetRun();
        run.Invulnerable();
        // The player needs this time to settle, or the height taken as the ground would be wrong.
        run.Run(0.5f);
        var player = run.Player;
        float ground = player.Owner.Position.Y;
        var button = run.App.Host.ScreenPointOf(run.App.Find("ButtonJump"));
        run.App.Host.Inject(InputEvent.Down(button));
        run.Run(0.5f);

        Assert.True(player.isJump);
        Assert.Equal(player.jumpForce, player.rg2D!.Velocity.Y, 3);
        // Each physics step lets gravity take a little off before the next frame sets the climb again.
        Assert.InRange(player.Owner.Position.Y - ground, 0.5f * player.jumpForce - 0.35f, 0.5f * player.jumpForce);
        Assert.True(player.anim!.GetBool("Fly"));
        Assert.True(player.smoke!.ActiveSelf);
        // Flying changes only the height, so X must still be -7.
        Assert.Equal(-7f, player.Owner.Position.X, 3);

        run.App.Host.Inject(InputEvent.Up(button));
        run.Run(0.2f);
        Assert.False(player.isJump);
        Assert.True(player.anim.GetBool("Fly"), "flying lasts until the ground is found");
        run.Run(2f);
        Assert.Equal(ground, player.Owner.Position.Y, 1);
        Assert.False(player.anim.GetBool("Fly"));
        Assert.False(player.smoke.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_and_the_on_screen_buttons_drive_the_same_controls()
    {
        using var run = new JetRun();
        run.Invulnerable();
        run.Run(0.2f);
        var host = run.App.Host;
        var fire = host.ScreenPointOf(run.App.Find("ButtonFire"));
        // Pointer and key hold fire together. Releasing the key stops the fire even though the
        // pointer is still down, so the last change wins.
        host.Inject(InputEvent.Down(fire));
        host.Inject(InputEvent.Press(Key.Space));
        host.Step();
        Assert.True(run.Player.isFire);
        host.Inject(InputEvent.Release(Key.Space));
        host.Step();
        Assert.False(run.Player.isFire);
        // The pointer is lifted before the next part, so a held button cannot affect the checks on
        // flying.
        host.Inject(InputEvent.Up(fire));
        host.Step();

        host.Inject(InputEvent.Press(Key.Up));
        host.Step();
        Assert.True(run.Player.isJump);
        host.Inject(InputEvent.Release(Key.Up));
        host.Step();
        Assert.False(run.Player.isJump);

        // Pressing the world itself flies, as a touch on the phone's screen does.
        var sky = host.ScreenPointOf(run.App.Find("JumpArea"));
        host.Inject(InputEvent.Down(sky));
        host.Step();
        Assert.True(run.Player.isJump);
        host.Inject(InputEvent.Up(sky));
        host.Step();
        Assert.False(run.Player.isJump);
    }
}
