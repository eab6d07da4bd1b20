using System.Numerics;
using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.JetFire;

public sealed class JetMenuTests
{
    private static AppHarness Menu(Action<PreferencesStore>? prefs = null)
    {
        var app = new AppHarness(startScene: "JetFire", prefs: prefs);
        app.Run(0.1f);
        app.Tap("ButtonCloseRaster");
        return app;
    }

    private static JetFireMenuScript Script(AppHarness app) => app.Runtime.FindFirst<JetFireMenuScript>()!;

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
        Assert.False(menu.characterPrice[3].ActiveSelf);
        Assert.True(menu.availableCharacter[3].ActiveSelf);
        app.Tap("ButtonShop");
        // A pilot bought in an earlier visit shows no lock; one still for sale does.
        bool LockShown(int k) => app.Find("Character" + k).Descendants().Any(o => o.Name == "Lock" && o.ActiveInHierarchy);
        Assert.False(LockShown(5));
        Assert.True(LockShown(3));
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
        using var app = Menu(p => p.SetFloat("JetFireCoin", 1149));
        app.Tap("ButtonShop");
        Script(app).scrollContent!.AnchoredPosition = new Vector2(-440, 0);
        app.Tap("Character8");
        Assert.Equal("还差 1 金币，多飞几次吧！", app.Find("HaveText").Get<UiText>()!.Text);
        var buy = app.Find("PurchaseOrNot").Descendants().First(o => o.Name == "ButtonBuy").Get<UiPanel>()!;
        Assert.Equal(JetFireUi.Muted, buy.Color);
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
        using (var app = Menu(p => { p.SetInt("JetFireCharState7", 1); }))
        {
            app.Tap("ButtonShop");
            Script(app).scrollContent!.AnchoredPosition = new Vector2(-440, 0);
            app.Tap("Character7");
            app.Tap("ButtonBack");
            Assert.Equal("飞行员：小鸡", app.Find("PilotName").Get<UiText>()!.Text);
            app.Runtime.LoadScene("JetFire");
            app.Run(0.1f);
            Assert.Equal(new[] { 7 }, Checked(app));
            Script(app).PlayGameBtn_Onclick();
            app.RunUntilOrFail(() => app.ActiveScene == "JetFirePlay", "the run");
            Assert.Equal("C7", JetFirePlayerController.Instance!.anim!.Controller!.Name);
        }
    }

    [Fact]
    public void The_back_key_closes_the_offer_then_leaves_the_shop()
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        app.Tap("Character2");
        Assert.True(app.IsShown("PurchaseOrNot"));
        app.Back();
        Assert.False(app.IsShown("PurchaseOrNot"));
        Assert.True(app.IsShown("ShopSection"));
        app.Back();
        Assert.False(app.IsShown("ShopSection"));
        Assert.True(app.IsShown("PlaySection"));
        app.Back();
        Assert.True(app.IsShown("PlaySection"));
        Assert.Equal("JetFire", app.ActiveScene);
    }

    [Theory]
    [InlineData(0f, true, 4, 660f)]
    [InlineData(0f, false, 4, -660f)]
    [InlineData(440f, true, 1, 660f)]
    [InlineData(660f, true, 1, 660f)]
    public void The_strip_slides_a_step_per_arrow_and_stops_past_its_bound(float start, bool right, int presses, float end)
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        var strip = Script(app).scrollContent!;
        strip.AnchoredPosition = new Vector2(start, 0);
        for (int i = 0; i < presses; i++)
        {
            app.Tap(right ? "ButtonRight" : "ButtonLeft");
            app.Run(0.6f);
        }
        Assert.Equal(end, strip.AnchoredPosition.X, 2);
        Assert.False(Script(app).isLerping);
    }

    [Fact]
    public void A_press_during_a_slide_starts_a_new_one_from_where_the_strip_is()
    {
        using var app = Menu();
        app.Tap("ButtonShop");
        var strip = Script(app).scrollContent!;
        strip.AnchoredPosition = Vector2.Zero;
        app.Tap("ButtonRight");
        app.Run(0.2f);
        float mid = strip.AnchoredPosition.X;
        Assert.InRange(mid, 50f, 200f);
        Script(app).RightArrowBtn_Onclick();
        app.Run(0.6f);
        Assert.Equal(mid + 220f, strip.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Play_shows_the_loading_bar_and_opens_the_run()
    {
        using var app = Menu();
        var bar = Script(app).loadingProgress!.Owner;
        var scales = new List<float>();
        app.Host.FrameDone += () => { if (bar.IsLive()) scales.Add(bar.LocalScale.X); };
        app.Tap("ButtonPlay");
        Assert.True(app.IsShown("Loading"));
        Assert.False(app.IsShown("PlaySection"));
        app.RunUntilOrFail(() => app.ActiveScene == "JetFirePlay", "the run");
        Assert.Contains(scales, s => s > 0 && s < 1);
        Assert.Equal(scales.OrderBy(s => s), scales);
    }
}
