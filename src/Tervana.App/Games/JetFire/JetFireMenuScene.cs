/*
 * Assembles the jet game's menu in code and wires it to one JetFireMenuScript, which holds the
 * state and the click handlers. Build creates that script first, then the section builders hang
 * their panels under the canvas, pass the script's methods to the buttons and store in its fields
 * the objects it later shows, hides or moves. After that, control runs from button to script, and
 * the script's OnChanged event comes back to closures here that reread Prefs and redraw the
 * preview and the purchase dialog. The order in which pilot cards are added matters, because the
 * script finds their marks and price tags by list index.
 */
using Tervana.App.Scenes;
using Tervana.Engine.Animation;
using Key = Tervana.Engine.Animation.Key;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// The jet game's menu scene: the title, the coins held, the play section (the chosen pilot, play and shop
/// buttons), the shop with its sliding strip of eight pilots, the purchase dialog and the loading panel,
/// over the training grating.
/// </summary>
public static class JetFireMenuScene
{
    /// <summary>
    /// The visible window is four slots wide: 4 * 220 = 880. Both widths derive from SlideStep, so
    /// one arrow press moves the strip by exactly one card.
    /// </summary>
    private const float StripView = 4 * JetFireMenuScript.SlideStep;
    /// <summary>
    /// Eight slots, 8 * 220 = 1760, one for each entry in JetFireMenuScript.Prices.
    /// </summary>
    private const float StripWidth = 8 * JetFireMenuScript.SlideStep;

    /// <summary>Where the strip starts: its left end at the view's, the first four pilots in view.</summary>
    public const float StripStart = (StripWidth - StripView) / 2;

    /// <summary>
    /// Builds the whole menu before the script's first frame, when OnFirstFrame reads coinAmount
    /// and the card lists to show the saved coins, owned pilots and check mark. A field or list
    /// filled later than that would miss this first pass.
    /// </summary>
    [SceneBuilder("JetFire")]
    public static void Build(SceneBuildContext ctx)
    {
        TrainingKit.AddWorldCamera();
        TrainingKit.AddGrating();

        var canvas = UiKit.Canvas("JetFireMenuCanvas");
        var root = canvas.Owner;
        // Created ahead of the sections because their builders take its methods as click handlers
        // and write into its fields.
        var menu = root.Add(new JetFireMenuScript());
        menu.clickSource = root.Add(new AudioSource { Clip = JetFireSounds.Click, Volume = 0.6f });
        root.Add(new JetFireArtWarmUp());

        BuildHeader(root);
        // The "0" shows only until OnFirstFrame writes the saved coins; BuyBtn_Onclick rewrites
        // the text after a purchase.
        menu.coinAmount = JetFireUi.Pill(root, "CoinAmount", JetFireArt.Coin, "0", new Vector2(0.5f, 1), new Vector2(360, 110), new Vector2(-190, -470));
        var difficulty = root.Add(new JetFireDifficultyMenu { clickSource = menu.clickSource });
        difficulty.BuildPill(root, new Vector2(190, -470));
        var play = BuildPlaySection(root, menu);
        var shop = BuildShopSection(root, menu);
        var dialog = BuildPurchaseDialog(root, menu);
        difficulty.BuildPanel(root);
        BuildLoading(root, menu);

        menu.playSection = play;
        menu.shopSection = shop;
        // The menu opens on the play section, and the script then swaps the two sections as a
        // pair. The shop and the dialog must both start inactive: the back key closes whichever of
        // them is active before it leaves the game.
        shop.SetActive(false);
        menu.purchaseOrNot = dialog;
        dialog.SetActive(false);

        TrainingKit.AddTrainOverlay();
    }

    private static void BuildHeader(SceneObject root)
    {
        var card = UiKit.Panel(root, "TitleCard", JetFireUi.Glass, 60, shadow: true);
        card.RaycastTarget = false;
        card.Owner.Place(new Vector2(0.5f, 1), new Vector2(900, 230), new Vector2(0, -180));
        UiKit.Image(card.Owner, "Picture", JetFireArt.TitlePicture).Owner.Fill(20, 10, 20, 10);
        UiKit.Label(card.Owner, "Title", "飞机大战", 96, JetFireUi.SkyDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 130), new Vector2(0, -24));
        UiKit.Label(card.Owner, "Subtitle", "按住飞行，躲开捣蛋鬼，收集金币！", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(820, 70), new Vector2(0, 24));
    }

    // ------------------------------------------------------------------ play section

    private static SceneObject BuildPlaySection(SceneObject root, JetFireMenuScript menu)
    {
        var section = UiKit.Node(root, "PlaySection");
        var stage = UiKit.Panel(section, "Stage", JetFireUi.Glass.WithAlpha(0.75f), 999, shadow: true);
        // Decoration only, so it is kept out of pointer hits, like the other plain panels in this
        // menu.
        stage.RaycastTarget = false;
        stage.Outline = JetFireUi.Sky;
        stage.OutlineWidth = 10;
        stage.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 420), new Vector2(0, 80));
        var preview = UiKit.Image(stage.Owner, "Preview", JetFireArt.PilotPortrait(1));
        preview.Owner.Fill(40, 40, 40, 40);
        // The chosen pilot hovers gently, ready to take off.
        var hover = new AnimatorController("Hover");
        // The first and last keys are both at -8, so the 1.6 second loop joins without a jump; the
        // peak of 14 at 0.8 makes a rise of 22 units. The clip sits on the portrait alone, which
        // leaves the round stage still.
        hover.AddState("Hover", new AnimationClip("Hover", 1.6f, loop: true)
            .Move(Key.At(0f, new Vector3(0, -8, 0)), Key.At(0.8f, new Vector3(0, 14, 0), Ease.EaseInOut), Key.At(1.6f, new Vector3(0, -8, 0), Ease.EaseInOut)));
        preview.Owner.Add(new Animator { Controller = hover });
        var plate = UiKit.Panel(section, "NamePlate", JetFireUi.Glass, 60, shadow: true);
        plate.RaycastTarget = false;
        plate.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 170), new Vector2(0, -220));
        var name = UiKit.Label(plate.Owner, "PilotName", "", Theme.HeadingSize, Theme.Text, bold: true);
        name.Owner.Place(new Vector2(0.5f, 1), new Vector2(520, 90), new Vector2(0, -10));
        var best = UiKit.Label(plate.Owner, "BestScore", "", Theme.SmallSize, Theme.TextSoft, bold: true);
        best.Owner.Place(new Vector2(0.5f, 0), new Vector2(520, 60), new Vector2(0, 14));

        JetFireUi.Button(section, "ButtonPlay", "开始游戏", menu.PlayGameBtn_Onclick, JetFireUi.Grass, 64, icon: JetFireArt.PlayIcon).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(640, 170), new Vector2(0, 420));
        JetFireUi.Button(section, "ButtonShop", "角色商店", menu.ShopBtn_Onclick, JetFireUi.Sky, 52, icon: JetFireArt.Coin).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(520, 140), new Vector2(0, 240));
        var keys = UiKit.Panel(section, "KeysHint", JetFireUi.Glass, 999);
        keys.RaycastTarget = false;
        keys.Owner.Place(new Vector2(0.5f, 0), new Vector2(660, 70), new Vector2(0, 140));
        UiKit.Label(keys.Owner, "Text", "键盘：W 或 ↑ 飞行，空格 发射", Theme.MinTextSize, Theme.TextSoft, bold: true).Owner.Fill();

        // Redraws portrait, name and best score from Prefs rather than from values passed in, so
        // it gives the right result whichever handler raised the event.
        void Refresh()
        {
            // The saved choice is forced into 1 to 8 because it indexes PilotNames as n - 1: a
            // stored 0 shows pilot 1 and a stored 12 shows pilot 8, instead of running off the
            // array.
            int n = Math.Clamp(Prefs.GetInt(JetFireConstants.CHARACTER_SELECT, 1), 1, 8);
            preview.Sprite = JetFireArt.PilotPortrait(n);
            name.Text = "飞行员：" + JetFireArt.PilotNames[n - 1];
            best.Text = "最佳: " + JetFireUIManager.Number(Prefs.GetFloat(JetFireConstants.BEST_SCORE, 0f)) + "m";
        }
        // The script does not raise OnChanged on its first frame, so without this call the name
        // and best score would stay blank until the first card press, purchase or return from the
        // shop.
        Refresh();
        menu.OnChanged.AddListener(Refresh);
        return section;
    }

    // ------------------------------------------------------------------ shop

    private static SceneObject BuildShopSection(SceneObject root, JetFireMenuScript menu)
    {
        var section = UiKit.Node(root, "ShopSection");
        var card = UiKit.Panel(section, "ShopCard", JetFireUi.Glass, 60, shadow: true);
        card.RaycastTarget = false;
        card.Owner.Place(new Vector2(0.5f, 0.5f), new Vector2(1020, 820), new Vector2(0, -40));
        UiKit.Label(card.Owner, "Title", "角色商店", Theme.TitleSize, JetFireUi.SkyDark, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 100), new Vector2(0, -20));
        UiKit.Label(card.Owner, "Hint", "点一点，选出你的飞行员", Theme.SmallSize, Theme.TextSoft).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(800, 60), new Vector2(0, -135));

        // The window onto the strip: the mask clips the 1760 wide content to these 880 units, so
        // four slots show at a time.
        var view = UiKit.Node(card.Owner, "StripView").Place(new Vector2(0.5f, 0.5f), new Vector2(StripView, 470), new Vector2(0, 0));
        view.Add(new UiMask());
        var content = SceneObject.CreateUi("Content", view);
        content.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(StripWidth, 470), new Vector2(StripStart, 0));
        // The script slides this rect by its anchored x. The limits come from the same constants
        // as the layout: 440 shows pilots 1 to 4, -440 shows pilots 5 to 8, and the 880 between
        // them is four steps of 220.
        menu.scrollContent = content.Rect;
        menu.stripMin = -StripStart;
        menu.stripMax = StripStart;
        // Must run in ascending order, since the cards append to lists that the script reads by
        // position.
        for (int k = 1; k <= 8; k++) PilotCard(content, menu, k);

        // The left arrow subtracts a step: from 440 the content moves to 220 and pilots 2 to 5
        // fill the view. The right arrow adds one, so at the start it only plays the click,
        // because 660 is past stripMax.
        var left = JetFireUi.Button(card.Owner, "ButtonLeft", "", menu.LeftArrowBtn_Onclick, JetFireUi.Sun, 50, icon: JetFireArt.Arrow(false)).Owner;
        left.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(-20, -20));
        var right = JetFireUi.Button(card.Owner, "ButtonRight", "", menu.RightArrowBtn_Onclick, JetFireUi.Sun, 50, icon: JetFireArt.Arrow(true)).Owner;
        right.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(20, -20));
        section.Add(new JetFireStripArrows { menu = menu, left = left.Get<UiPanel>(), right = right.Get<UiPanel>() });
        JetFireUi.Button(card.Owner, "ButtonBack", "返回", menu.MenuBtn_Onclick, JetFireUi.Berry, 52).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(360, 130), new Vector2(0, 40));
        return section;
    }

    /// <summary>One pilot's card: picture and name, the price (or "owned"), and the check mark of the chosen one.</summary>
    private static void PilotCard(SceneObject content, JetFireMenuScript menu, int k)
    {
        // Pilots are numbered from 1 and the arrays from 0, so pilot 2 reads Prices[1], which is
        // 550.
        int price = JetFireMenuScript.Prices[k - 1];
        var card = UiKit.Panel(content, "Character" + k, Color.White, 36, shadow: true);
        card.Outline = Theme.Line;
        card.OutlineWidth = 5;
        // The pivot is the card's centre, so x is the middle of its slot: 110 for pilot 1, 330 for
        // pilot 2, 1650 for pilot 8. A 200 wide card in a 220 slot leaves 10 free on either side.
        card.Owner.Place(new Vector2(0, 0.5f), new Vector2(200, 440), new Vector2(110 + (k - 1) * JetFireMenuScript.SlideStep, 0), new Vector2(0.5f, 0.5f));
        var button = card.Owner.Add(new UiButton());
        // The price doubles as the pilot's identity: the script looks it up in Prices to find the
        // character. Prices must therefore stay distinct, or two cards would select the same
        // pilot.
        button.OnClick.AddListener(() => menu.BuyCharacterBtn_Onclick(price));

        UiKit.Label(card.Owner, "Name", JetFireArt.PilotNames[k - 1], Theme.SmallSize, Theme.Text, bold: true).Owner
            .Place(new Vector2(0.5f, 1), new Vector2(190, 60), new Vector2(0, -20));
        UiKit.Image(card.Owner, "Picture", JetFireArt.PilotPortrait(k)).Owner
            .Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(0, 20));

        var check = UiKit.Image(card.Owner, "Checked", JetFireArt.Check);
        check.Owner.Place(new Vector2(1, 1), new Vector2(80, 80), new Vector2(14, 14));
        check.Owner.SetActive(false);
        // Added for all eight pilots, before the early return below, so index i belongs to pilot i
        // + 1. SetChecked and OffCheck depend on that.
        menu.checkedCharacter.Add(check.Owner);

        // Pilot 1 costs nothing and counts as owned without a saved state, so its card gets a
        // permanent mark and no price tag. Returning here also makes index 0 of characterPrice and
        // availableCharacter stand for pilot 2, matching the k - 2 in ShowOwned.
        if (k == 1)
        {
            OwnedMark(card.Owner, "Free");
            return;
        }
        var tag = UiKit.Panel(card.Owner, "Price", JetFireUi.Sun, 999);
        tag.RaycastTarget = false;
        tag.Owner.Place(new Vector2(0.5f, 0), new Vector2(180, 76), new Vector2(0, 24));
        UiKit.Image(tag.Owner, "Coin", JetFireArt.Coin).Owner.Place(new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(8, 0));
        var priceText = UiKit.Label(tag.Owner, "Text", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 38, Color.White, bold: true);
        // The left inset of 64 clears the coin, which starts at 8 and is 56 wide.
        priceText.Owner.Fill(64, 0, 10, 0);
        // On the tag, so that it goes whenever the tag does, even while the shop is closed; placed at the card's corner.
        UiKit.Image(tag.Owner, "Lock", JetFireArt.Lock).Owner.Place(new Vector2(0, 1), new Vector2(64, 64), new Vector2(-18, 348));
        menu.characterPrice.Add(tag.Owner);

        // Same size and place as the price tag, and hidden at first. ShowOwned turns the tag off
        // and this on, so the two lists must grow together.
        var owned = OwnedMark(card.Owner, "Owned");
        owned.SetActive(false);
        menu.availableCharacter.Add(owned);
    }

    /// <summary>
    /// Returned visible; the caller hides it when the pilot still has to be bought.
    /// </summary>
    private static SceneObject OwnedMark(SceneObject card, string name)
    {
        var mark = UiKit.Panel(card, name, JetFireUi.Grass, 999);
        mark.RaycastTarget = false;
        mark.Owner.Place(new Vector2(0.5f, 0), new Vector2(180, 76), new Vector2(0, 24));
        UiKit.Label(mark.Owner, "Text", "已拥有", 36, Color.White, bold: true).Owner.Fill();
        return mark.Owner;
    }

    // ------------------------------------------------------------------ purchase and loading

    private static SceneObject BuildPurchaseDialog(SceneObject root, JetFireMenuScript menu)
    {
        var (dim, card) = JetFireUi.Dialog(root, "PurchaseOrNot", "买下这个飞行员？", new Vector2(900, 860));
        var picture = UiKit.Image(card, "Picture", JetFireArt.PilotPortrait(2));
        picture.Owner.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -170));
        var price = UiKit.Label(card, "PriceText", "", Theme.HeadingSize, JetFireUi.SkyDark, bold: true);
        price.Owner.Place(new Vector2(0.5f, 1), new Vector2(820, 80), new Vector2(0, -490));
        var have = UiKit.Label(card, "HaveText", "", Theme.SmallSize, Theme.TextSoft);
        have.Owner.Place(new Vector2(0.5f, 1), new Vector2(820, 60), new Vector2(0, -575));
        // The panel is kept, not just the button, because the listener below recolours it.
        var buy = JetFireUi.Button(card, "ButtonBuy", "购买", menu.BuyBtn_Onclick, JetFireUi.Grass, 56).Owner.Get<UiPanel>()!;
        buy.Owner.Place(new Vector2(0.5f, 0), new Vector2(340, 140), new Vector2(-190, 60));
        JetFireUi.Button(card, "ButtonCancel", "取消", menu.CancelBtn_Onclick, JetFireUi.Berry, 56).Owner
            .Place(new Vector2(0.5f, 0), new Vector2(340, 140), new Vector2(190, 60));

        // Pressing a locked card sets currentPrice before raising OnChanged, so the dialog is
        // filled in during the same click that opens it.
        menu.OnChanged.AddListener(() =>
        {
            int k = JetFireMenuScript.CharacterOfPrice(menu.currentPrice);
            // currentPrice is 0 until a locked card is pressed, which maps to pilot 1, and an
            // unlisted price maps to 0. Neither is for sale, so the dialog is left as it was.
            if (k < 2) return;
            picture.Sprite = JetFireArt.PilotPortrait(k);
            price.Text = $"{JetFireArt.PilotNames[k - 1]}：{menu.currentPrice} 金币";
            // A pilot out of reach says how many coins are missing and greys its Buy button, rather than
            // leaving a child to press a button that does nothing.
            float coins = Prefs.GetFloat(JetFireConstants.COIN, 0f);
            // Uses the same comparison as BuyBtn_Onclick, so the colour agrees with what a press
            // will do. With 500 coins and a price of 650 the text reports 150 missing, and a press
            // plays the click but buys nothing.
            bool affordable = coins >= menu.currentPrice;
            have.Text = affordable
                ? "你有 " + JetFireUIManager.Number(coins) + " 金币"
                : "还差 " + JetFireUIManager.Number(menu.currentPrice - coins) + " 金币，多飞几次吧！";
            buy.Color = affordable ? JetFireUi.Grass : JetFireUi.Muted;
            // The gradient is derived from the colour, so it has to be set again after each
            // change.
            buy.GradientBottom = buy.Color.Darker(0.12f);
        });
        // The outer object is returned, not the card, so switching it off takes the whole dialog
        // away.
        return dim;
    }

    private static void BuildLoading(SceneObject root, JetFireMenuScript menu)
    {
        var (dim, card) = JetFireUi.Dialog(root, "Loading", "准备起飞…", new Vector2(860, 420));
        var track = UiKit.Panel(card, "Track", Theme.Field, 999);
        track.Outline = Theme.Line;
        track.OutlineWidth = 4;
        track.Owner.Place(new Vector2(0.5f, 0), new Vector2(700, 70), new Vector2(0, 90));
        var bar = UiKit.Panel(track.Owner, "Bar", JetFireUi.Grass, 999);
        bar.Owner.Rect!.Stretch(6, 6, 6, 6);
        // With the pivot on the left edge, scaling x makes the bar grow rightwards instead of out
        // from its middle.
        bar.Owner.Rect.Pivot = new Vector2(0, 0.5f);
        // Starts empty. LoadPLayScene sets the x scale to the load progress, clamped to 0 to 1, so
        // a quarter loaded gives 0.25.
        bar.Owner.LocalScale = new Vector3(0, 1, 1);
        menu.loadingProgress = bar.Owner.Rect;
        // PlayGameBtn_Onclick activates this object, and while it is active the script ignores the
        // back key.
        menu.loading = dim;
        dim.SetActive(false);
    }
}
