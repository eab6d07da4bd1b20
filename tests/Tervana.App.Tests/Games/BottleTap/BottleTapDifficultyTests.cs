/*
 * Checks how the account's age tag, the parent's choice and stored progress together pick the
 * first level and the delay of the pointing hand, and how taps turn into stars on the win card.
 * Menu prepares the account in static game state and reloads the menu scene, after which the tests
 * read labels and tap buttons as a player would. Because that state is static, the account has to
 * be set before anything that depends on it is read.
 */
using System.Numerics;
using Tervana.App.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games.BottleTap;

/// <summary>The age table (where a first game starts, when the hand comes), the parent's choice, and the rating by taps.</summary>
public sealed class BottleTapDifficultyTests
{
    /// <summary>
    /// The account in use; the choice is stored under a key made from this number, so a test can
    /// look the stored value up.
    /// </summary>
    private const string Phone = "13900000001";

    /// <summary>
    /// Opens the menu for an account with these tags and this choice. The caller disposes the
    /// harness.
    /// </summary>
    private static AppHarness Menu(string tags, AgeGroup choice)
    {
        // The harness has already built the menu once here, before the account is known; the
        // second load below builds it again from the values set in between.
        var app = new AppHarness(startScene: "BottleTap");
        GameStatic.User_phone = Phone;
        GameStatic.User_tag = tags;
        // Set after the phone number, since the choice is kept under the current account.
        BTDifficulty.Choice = choice;
        // The grating was chosen already: the menu opens without its choice panel over the buttons.
        Scenes.TrainingKit.ChoiceMadeInGame = true;
        SceneManager.LoadScene("BottleTap");
        app.Run(0.3f);
        return app;
    }

    /// <summary>
    /// Reads a button's label from its "Text" child, or, where there is none, the text on the
    /// object itself.
    /// </summary>
    private static string TextOf(AppHarness app, string name) => app.Find(name).Find("Text")?.Get<UiText>()?.Text ?? app.Find(name).Get<UiText>()!.Text;

    /// <summary>
    /// The last two rows set a choice against the tag, and the choice wins: 3~5岁 with From12 starts
    /// at level 21.
    /// </summary>
    [Theory]
    // the account's tags, the parent's choice in the menu, first level, seconds before the hand comes (0: at once)
    [InlineData("远视型弱视,3~5岁", AgeGroup.Unknown, 1, 0f)]
    [InlineData("远视型弱视,6~8岁", AgeGroup.Unknown, 1, 5f)]
    [InlineData("远视型弱视,9~11岁", AgeGroup.Unknown, 11, 12f)]
    [InlineData("远视型弱视,12岁+", AgeGroup.Unknown, 21, 25f)]
    [InlineData("", AgeGroup.Unknown, 1, 5f)]
    [InlineData("远视型弱视,3~5岁", AgeGroup.From12, 21, 25f)]
    [InlineData("远视型弱视,12岁+", AgeGroup.From3To5, 1, 0f)]
    public void The_age_sets_where_a_first_game_starts_and_when_the_hand_comes(string tags, AgeGroup choice, int first, float handAfter)
    {
        using var app = Menu(tags, choice);
        Assert.Equal($"第 {first} 关 / 共 {BTLevels.Count} 关", app.Find("TextLevel").Get<UiText>()!.Text);
        app.Tap("ButtonStart");
        app.Run(0.5f);
        Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), app.ActiveScene);
        // Level 1 always shows the hand at once; elsewhere the age decides.
        if (first == 1 || handAfter == 0)
        {
            Assert.True(app.Host.RunUntil(() => app.IsShown("TapHint"), 1.5f));
            return;
        }
        // Half a second has already run since the start button. For 12 s this runs 10.5 s more, so
        // the hand must be absent at about 11 s and then appear by about 14 s.
        app.Run(handAfter - 1.5f);
        Assert.False(app.IsShown("TapHint"));
        Assert.True(app.Host.RunUntil(() => app.IsShown("TapHint"), 3f));
    }

    [Fact]
    public void Stored_progress_wins_over_the_age_and_the_parents_choice_cycles_and_is_kept_per_account()
    {
        // The age tag alone would start at level 11, which makes the stored 7 at the end
        // distinguishable from it.
        using var app = Menu("远视型弱视,9~11岁", AgeGroup.Unknown);
        Assert.Equal("难度：按年龄（9~11岁）", TextOf(app, "ButtonDifficulty"));
        var seen = new List<string>();
        // Five taps go once round the four age groups and back to "by age"; the parent gate has to
        // be passed on each one.
        for (int i = 0; i < 5; i++)
        {
            app.Tap("ButtonDifficulty");
            app.PassParentGate();
            seen.Add(TextOf(app, "ButtonDifficulty") + " " + app.Find("TextLevel").Get<UiText>()!.Text);
        }
        Assert.Equal(new[]
        {
            "难度：3~5岁 第 1 关 / 共 101 关", "难度：6~8岁 第 1 关 / 共 101 关", "难度：9~11岁 第 11 关 / 共 101 关",
            "难度：12岁+ 第 21 关 / 共 101 关", "难度：按年龄（9~11岁） 第 11 关 / 共 101 关",
        }, seen);
        app.Tap("ButtonDifficulty");
        app.PassParentGate();
        Assert.Equal((int)AgeGroup.From3To5, app.Runtime.Prefs.GetInt(AccountPrefs.KeyFor(BTDifficulty.ChoiceKey, Phone)));
        // Another account has no choice stored, so the same property now reads Unknown.
        GameStatic.User_phone = "13900000002";
        Assert.Equal(AgeGroup.Unknown, BTDifficulty.Choice);

        app.Runtime.Prefs.SetInt(BTGameManager.LevelCountKey, 7);
        Assert.Equal(7, BTGameManager.StartLevel());
    }

    [Theory]
    // taps on the level before the winning one, stars on the win card
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void The_win_card_rates_the_win_by_the_taps_used(int extraTaps, int stars)
    {
        using var app = new AppHarness(startScene: "BottleTap");
        BottleTapPlay.Open(app, "1");
        for (int i = 0; i < extraTaps; i++)
        {
            // A tap on an empty spot pops nothing but still counts: two of them and the winning
            // tap make three taps, which cost one star.
            app.Host.Tap(WorldCamera.Main!.WorldToScreen(new Vector3(-2f, 0.5f, 0)));
            app.Run(0.2f);
        }
        app.Tap("Bottle0");
        Assert.True(app.Host.RunUntil(() => app.IsShown("WinPanel"), 8f));
        var card = app.Find("WinPanel").Find("Card")!;
        // A lit star is recognised by its sprite.
        int lit = Enumerable.Range(0, 3).Count(i => card.Find("Star" + i)!.Get<UiImage>()!.Sprite == BTArt.Star);
        Assert.Equal(stars, lit);
        Assert.Equal(extraTaps + 1, BottleTapPlay.Manager.TapsUsed);
        Assert.Contains($"{extraTaps + 1} 下", card.Find("TextTaps")!.Get<UiText>()!.Text, StringComparison.Ordinal);
    }
}
