/*
 * Checks the jet game's menu scene, from coins, pilot ownership and the shop strip to the start of
 * a run, and then the picture on its card. Menu tests start through the Menu helper, which applies
 * saved preferences, opens the scene and closes the grating choice. They then tap controls by name
 * and compare the screen with what Prefs holds. The strip's horizontal position runs from 440 at
 * the first pilot to -440 at the far end, in steps of 220.
 */
using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetMenuTests
{
    /// <summary>
    /// Preferences go in through the constructor so that they are in place before the scene starts.
    /// A fresh entry asks for the grating, so that choice is closed here before a test taps
    /// anything else. The caller owns the returned harness and disposes it.
    /// </summary>
    private static AppHarness Menu(Action<PreferencesStore>? prefs = null)
    {
        var app = new AppHarness(startScene: "JetFire", prefs: prefs);
        app.Run(0.1f);
        app.Tap("ButtonCloseRaster");
        return app;
    }

    /// <summary>
    /// Looked up on every call, since reloading the scene replaces the script and a kept reference
    /// would point at the old menu.
    /// </summary>
    private static JetFireMenuScript Script(AppHarness app) => app.Runtime.FindFirst<JetFireMenuScript>()!;

    /// <summary>
    /// Gives the pilot numbers whose check mark is on, counting from 1 while the array counts from
    /// 0. All marks are returned, so comparing with a single number also proves that no second
    /// pilot is marked.
    /// </summary>
    private static int[] Checked(AppHarness app) =>
        Script(app).checkedCharacter.Select((c, i) => (c, i)).Where(x => x.c.ActiveSelf).Select(x => x.i + 1).ToArray();

    [Fact]
    public void A_first_start_shows_no_coins_and_only_the_first_pilot_owned_and_chosen()
    {
        using var app = Menu();
        var menu = Script(app);
        Assert.Equal("0", menu.coinAmount!.Text);
        Assert.Equal(new[] { 1 }, Checked(app));
        Assert.All(menu.characterPrice, p => Assert.True(p.ActiveSelf));
        Assert.All(menu.availableCharacter, a => Assert.False(a.ActiveSelf));
        Assert.Equal("最佳: 0m", app.Find("BestScore").Get<UiText>()!.Text);
        Assert.True(app.IsShown("PlaySection"));
        Assert.False(app.IsShown("ShopSection"));
        Assert.False(app.IsShown("PurchaseOrNot"));
    }

    [Fact]
    public void Buying_a_pilot_with_exactly_its_price_leaves_no_coins_and_keeps_the_old_choice_until_it_is_picked()
    {
        using var app = Menu(p => { p.SetFloat("JetFireCoin", 550); p.SetInt("JetFireCharState5", 1); p.SetInt("JetFireCharacterSelect", 5); });
        var menu = Script(app);
        Assert.Equal(new[] { 5 }, Checked(app));
        // The price and availability arrays begin at pilot 2, because the first pilot is never for
        // sale: index 3 is pilot 5, and index 0 below is pilot 2.
        Assert.False(menu.characterPrice[3].ActiveSelf);
        Assert.True(menu.availableCharacter[3].ActiveSelf);
        app.Tap("ButtonShop");
        // A pilot bought in an earlier visit shows no lock; one still for sale does.
        bool LockShown(int k) => app.Find("Character" + k).Descendants().Any(o => o.Name == "Lock" && o.ActiveInHierarchy);
        Assert.False(LockShown(5));
        Assert.True(LockShown(3));
        // Taken after the shop has opened, so the later count covers just the card tap and the buy
        // tap, hence plus two.
        int clicks = app.Host.RecordedAudio.Played.Count;

        app.Tap("Character2");
        Assert.True(app.IsShown("PurchaseOrNot"));
        Assert.Equal(550, menu.currentPrice);
        Assert.Equal("小熊：550 金币", app.Find("PriceText").Get<UiText>()!.Text);
        Assert.Equal("你有 550 金币", app.Find("HaveText").Get<UiText>()!.Text);
        app.Tap("ButtonBuy");

        Assert.False(app.IsShown("PurchaseOrNot"));
        Assert.Equal(0f, Prefs.GetFloat("JetFireCoin"));
        Assert.Equal("0", menu.coinAmount!.Text);
        Assert.Equal(1, Prefs.GetInt("JetFireCharState2"));
        Assert.False(menu.characterPrice[0].ActiveSelf);
        Assert.True(menu.availableCharacter[0].ActiveSelf);
        Assert.False(LockShown(2));
        // Buying does not select. Pilot 5 stays marked and saved until the card is tapped again,
        // and that tap selects at once because an owned pilot brings up no offer.
        Assert.Equal(new[] { 5 }, Checked(app));
        Assert.Equal(5, Prefs.GetInt("JetFireCharacterSelect"));
        Assert.Equal(clicks + 2, app.Host.RecordedAudio.Played.Count);

        app.Tap("Character2");
        Assert.False(app.IsShown("PurchaseOrNot"));
        Assert.Equal(new[] { 2 }, Checked(app));
        Assert.Equal(2, Prefs.GetInt("JetFireCharacterSelect"));
    }

    [Fact]
    public void Without_enough_coins_the_purchase_does_nothing_and_cancel_closes_the_offer()
    {
        // One coin below the price of 1150, the closest case that must still be refused, and the
        // source of the 1 in the message below.
        using var app = Menu(p => p.SetFloat("JetFireCoin", 1149));
        app.Tap("ButtonShop");
        // Moves the strip straight to its far end, without sliding, so that the last cards are in
        // view and can be tapped.
        Script(app).scrollContent!.AnchoredPosition = new Vector2(-440, 0);
        app.Tap("Character8");
        Assert.Equal("还差 1 金币，多飞几次吧！", app.Find("HaveText").Get<UiText>()!.Text);
        var buy = app.Find("PurchaseOrNot").Descendants().First(o => o.Name == "ButtonBuy").Get<UiPanel>()!;
        Assert.Equal(JetFireUi.Muted, buy.Color);
        // The muted button still accepts the tap, so the refusal is checked by its effects: the
        // offer stays open, and coins, ownership and choice are unchanged.
        app.Tap("ButtonBuy");
        Assert.True(app.IsShown("PurchaseOrNot"));
        Assert.Equal(1149f, Prefs.GetFloat("JetFireCoin"));
        Assert.Equal(0, Prefs.GetInt("JetFireCharState8"));
        Assert.Equal(new[] { 1 }, Checked(app));
        app.Tap("ButtonCancel");
        Assert.False(app.IsShown("PurchaseOrNot"));

        // Any other price only keeps the current mark.
        Script(app).BuyCharacterBtn_Onclick(123);
        Assert.False(app.IsShown("PurchaseOrNot"));
        Assert.Equal(new[] { 1 }, Checked(app));
    }

    [Fact]
    public void The_choice_is_remembered_by_the_next_visit_and_by_the_run()
    {
        // Pilot 7 is already owned but not chosen, so one tap on its card selects it with no
        // purchase in between.
        using (var app = Menu(p => { p.SetInt("JetFireCharState7", 1); }))
        {
            app.Tap("ButtonShop");
            Script(app).scrollContent!.AnchoredPosition = new Vector2(-440, 0);
            app.Tap("Character7");
            app.Tap("ButtonBack");
            Assert.Equal("飞行员：小鸡", app.Find("PilotName").Get<UiText>()!.Text);
            // A reload builds the menu anew, so the mark on pilot 7 has to come from what the
            // earlier visit left behind.
            app.Runtime.LoadScene("JetFire");
            app.Run(0.1f);
            Assert.Equal(new[] { 7 }, Checked(app));
            Script(app).PlayGameBtn_Onclick();
            app.RunUntilOrFail(() => app.ActiveScene == "JetFirePlay", "the run");
            // The animation controller is named after the pilot number, which shows that the
            // choice made in the menu reached the play scene.
            Assert.Equal("C7", JetFirePlayerController.Instance!.anim!.Controller!.Name);
        }
    }

    [Fact]
    public void The_back_key_closes_the_offer_then_leaves_the_shop_then_the_game()
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        app.Tap("Character2");
        Assert.True(app.IsShown("PurchaseOrNot"));
        // Each press undoes just the innermost layer: offer, then shop, then the game itself. The
        // checks after each press make sure that no layer is skipped.
        app.Back();
        Assert.False(app.IsShown("PurchaseOrNot"));
        Assert.True(app.IsShown("ShopSection"));
        app.Back();
        Assert.False(app.IsShown("ShopSection"));
        Assert.True(app.IsShown("PlaySection"));
        Assert.Equal("JetFire", app.ActiveScene);
        app.Back();
        app.Host.Step();
        Assert.Equal("HomePage", app.ActiveScene);
    }

    /// <summary>The strip's view lies within the row of pilot cards: no empty slot shows at either side.</summary>
    private static void AssertNoEmptySlot(AppHarness app)
    {
        var content = Script(app).scrollContent!;
        // View and cards are both taken as canvas rectangles, so they can be compared directly
        // wherever the strip has slid to.
        var view = app.Find("StripView").Rect!.CanvasRect;
        // Only children named as cards count, so other content in the strip cannot hide an empty
        // slot. The 10.5 allowed below is the half-gap of 10 plus 0.5 for rounding.
        var cards = content.Owner.Children.Where(c => c.Name.StartsWith("Character", StringComparison.Ordinal)).Select(c => c.Rect!.CanvasRect).ToList();
        // Cards stand 20 apart; the outer half-gaps are part of the first and last slot.
        Assert.True(view.X >= cards.Min(c => c.X) - 10.5f && view.XMax <= cards.Max(c => c.XMax) + 10.5f,
            $"view {view.X:0}..{view.XMax:0}, cards {cards.Min(c => c.X):0}..{cards.Max(c => c.XMax):0}");
    }

    [Fact]
    public void The_shop_opens_on_the_first_pilot_with_only_the_way_on_lit()
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        app.Host.Step();
        var view = app.Find("StripView").Rect!.CanvasRect;
        var first = app.Find("Character1").Rect!.CanvasRect;
        Assert.Equal(view.X + 10, first.X, 1);
        AssertNoEmptySlot(app);
        // The names tell which way the strip moves: ButtonLeft lowers its position and brings
        // later pilots in, so at the first pilot it is the lit one.
        Assert.Equal(JetFireUi.Sun, app.Find("ButtonLeft").Get<UiPanel>()!.Color);
        Assert.NotEqual(JetFireUi.Sun, app.Find("ButtonRight").Get<UiPanel>()!.Color);
    }

    /// <summary>
    /// Starting at 440, each left press takes off 220: one press gives 220, and four pass 220, 0
    /// and -220 to reach -440. Nine presses must stop there as well, and a right press at the start
    /// must leave 440 unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 440f)]
    [InlineData(false, 1, 220f)]
    [InlineData(false, 4, -440f)]
    [InlineData(false, 9, -440f)]
    public void The_arrows_step_the_strip_a_pilot_at_a_time_and_stop_at_its_ends(bool right, int presses, float end)
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        var strip = Script(app).scrollContent!;
        Assert.Equal(440f, strip.AnchoredPosition.X, 2);
        int clicks = app.Host.RecordedAudio.Played.Count;
        for (int i = 0; i < presses; i++)
        {
            app.Tap(right ? "ButtonRight" : "ButtonLeft");
            // Long enough for a slide to finish, so each press starts from rest; presses during a
            // slide have their own test.
            app.Run(0.6f);
            AssertNoEmptySlot(app);
        }
        Assert.Equal(end, strip.AnchoredPosition.X, 2);
        Assert.False(Script(app).isLerping);
        // Every press sounds, whether or not the strip could move.
        Assert.Equal(clicks + presses, app.Host.RecordedAudio.Played.Count);
        // From the far end the way back is lit and the way on is not.
        if (end == -440f)
        {
            Assert.NotEqual(JetFireUi.Sun, app.Find("ButtonLeft").Get<UiPanel>()!.Color);
            Assert.Equal(JetFireUi.Sun, app.Find("ButtonRight").Get<UiPanel>()!.Color);
        }
    }

    [Fact]
    public void Presses_during_a_slide_land_on_whole_pilots_and_never_past_the_end()
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        var strip = Script(app).scrollContent!;
        app.Tap("ButtonLeft");
        app.Run(0.2f);
        float mid = strip.AnchoredPosition.X;
        // The range leaves out both 440 and 220, proving that the strip is caught on its way and
        // the next press really interrupts a slide.
        Assert.InRange(mid, 240f, 400f);
        app.Tap("ButtonLeft");
        app.Run(0.6f);
        // Two presses add up to 440 - 2 * 220 = 0. Had the second step been taken from the
        // interrupted position, say 300, the strip would rest at 80, between two pilots.
        Assert.Equal(0f, strip.AnchoredPosition.X, 2);

        // A burst of presses faster than the slides.
        for (int i = 0; i < 6; i++)
        {
            // Only two steps remain from 0 to -440, so the other four presses must be absorbed,
            // and no frame checked on the way may show an empty slot.
            app.Tap("ButtonLeft");
            app.Run(0.1f);
            AssertNoEmptySlot(app);
        }
        app.Run(0.6f);
        Assert.Equal(-440f, strip.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Play_shows_the_loading_bar_and_opens_the_run()
    {
        using var app = Menu();
        var bar = Script(app).loadingProgress!.Owner;
        var scales = new List<float>();
        // Records the bar after each frame. The bar goes away with the menu scene when the run
        // opens, so it is read only while it is live.
        app.Host.FrameDone += () => { if (bar.IsLive()) scales.Add(bar.LocalScale.X); };
        app.Tap("ButtonPlay");
        Assert.True(app.IsShown("Loading"));
        Assert.False(app.IsShown("PlaySection"));
        app.RunUntilOrFail(() => app.ActiveScene == "JetFirePlay", "the run");
        // A value strictly between 0 and 1 shows that the bar really fills instead of jumping, and
        // equality with the sorted list below shows that it never moves back.
        Assert.Contains(scales, s => s > 0 && s < 1);
        Assert.Equal(scales.OrderBy(s => s), scales);
    }
}

/// <summary>
/// Examines the card picture pixel by pixel without starting the app, so it depends on the art
/// alone.
/// </summary>
public sealed class JetCardTests
{
    /// <summary>Share of a sprite's opaque pixels that a test on their colour picks.</summary>
    private static double Share(Sprite sprite, Func<Color, bool> pick)
    {
        var t = sprite.Texture;
        int near = 0, all = 0;
        for (int y = (int)sprite.Rect.Y; y < (int)sprite.Rect.YMax; y++)
            for (int x = (int)sprite.Rect.X; x < (int)sprite.Rect.XMax; x++)
            {
                var p = t.GetPixel(x, y);
                // Transparent and half-transparent edge pixels are left out of both counts, so the
                // share does not depend on how much empty margin the sprite has.
                if (p.A < 240) continue;
                all++;
                if (pick(p)) near++;
            }
        // With no opaque pixel this is 0 / 0.0, which is NaN; every comparison with NaN is false,
        // so an empty picture fails the test.
        return near / (double)all;
    }

    [Fact]
    public void The_training_tabs_jet_card_shows_the_cat_pilot_in_its_flight_suit()
    {
        var card = HomeArt.JetFireCard;
        // The cat's orange fur and the blue of its suit, each over a good part of the card.
        double fur = Share(card, p => p.R > 225 && p.G is > 140 and < 205 && p.B < 140);
        double suit = Share(card, p => p.R < 140 && p.G is > 150 and < 200 && p.B > 220);
        // The suit's threshold is 1 percent against 3 for the fur, and the message prints both
        // shares so that a failure shows how far off the picture is.
        Assert.True(fur > 0.03 && suit > 0.01, $"fur {fur:P1}, suit {suit:P1}");
    }
}
