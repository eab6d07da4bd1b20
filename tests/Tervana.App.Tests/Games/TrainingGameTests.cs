/*
 * Checks what a training game must provide by registering a tiny game, PebbleGame, and following
 * it through the training tab, the logbook and the split between the eyes. Register puts it into
 * the current AppSession, so an app must be running first, and the registration ends with that
 * app. Other tests hold the built-in games to the same contract: the level they log, their age
 * rows and the scenes they own.
 */
using Tervana.App.Games.JetFire;
using Tervana.App.Scenes;
using Tervana.App.Tests.Binocular;
using Tervana.App.Tests.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.App.Tests.Record;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Games;

/// <summary>The game contract: a game added by one registration shows in the tab, the logbook and binocular play.</summary>
public sealed class TrainingGameTests
{
    /// <summary>A game of one scene: pebbles only the amblyopic eye sees on a path only the fellow eye sees.</summary>
    private sealed class PebbleGame : ITrainingGame
    {
        public const string Scene = "PebblePath";
        public string Id => "Pebbles";
        public string DisplayName => "捡石子";
        public string MenuScene => Scene;
        public bool OwnsScene(string scene) => scene == Scene;
        /// <summary>
        /// Reads the level from the first PebbleCount in the scene, so Build's pebble gives "stone
        /// 3"; where none exists, as on the home page, the level is empty.
        /// </summary>
        public string LevelNow(Runtime rt) => rt.FindAll<PebbleCount>().FirstOrDefault() is { } c ? "stone " + c.Stones : "";
        public GameCard Card { get; } = new("ButtonPebbles", "一颗一颗\n捡起小石子", () => HomeArt.StarIcon, Color.Hex("#8BC34A"));
        /// <summary>
        /// The names in the rules are those Build gives its objects, and each rule agrees with the
        /// Eye set there. Renaming an object or changing its eye in one place only would break that
        /// match.
        /// </summary>
        public IReadOnlyList<EyeRule> EyeMap { get; } = new[] { EyeRule.Amblyopic("Pebble", "the pebbles"), EyeRule.Fellow("Path", "the path") };
        /// <summary>
        /// A single row for the Unknown group is enough here, because the test that asks for a row
        /// per group runs without this game registered.
        /// </summary>
        public IReadOnlyList<AgeRow> AgeTable { get; } = new[] { new AgeRow(AgeGroup.Unknown, "一种玩法") };

        public static void Build(SceneBuildContext ctx)
        {
            TrainingKit.AddWorldCamera();
            TrainingKit.AddGrating();
            var path = new SceneObject("Path") { Eye = Eye.Fellow };
            path.Add(new SpriteDrawer { Sprite = HomeArt.StarIcon, DrawSize = new System.Numerics.Vector2(6, 1) });
            var pebble = new SceneObject("Pebble") { Eye = Eye.Amblyopic };
            pebble.Add(new SpriteDrawer { Sprite = HomeArt.StarIcon, DrawSize = new System.Numerics.Vector2(1, 1) });
            pebble.Add(new PebbleCount { Stones = 3 });
            TrainingKit.AddTrainOverlay(openChoice: false);
        }
    }

    private sealed class PebbleCount : Behaviour
    {
        public int Stones;
    }

    /// <summary>
    /// Registers the game together with its scene and that scene's builder. A second call in the
    /// same session throws.
    /// </summary>
    private static void Register() =>
        AppSession.Current.Games.Register(new PebbleGame(), (PebbleGame.Scene, PebbleGame.Build));

    [Fact]
    public void A_game_added_by_one_registration_opens_from_the_training_tab_and_is_logged_with_its_level()
    {
        using var f = new RecordFixture("HomePage");
        Register();
        // The fixture opened the home page before the game was registered, so the page is loaded
        // again to build its cards with the new one.
        f.App.Runtime.LoadScene("HomePage");
        f.App.Run(0.2f);
        f.App.Tap("ToggleTrain");
        Assert.Equal("捡石子", f.App.Find("ButtonPebbles").GetAllInChildren<UiText>().First(t => t.Owner.Name == "Title").Text);
        // The built-in cards are still there, in their order, above it (canvas y grows upward).
        var heights = new[] { "ButtonJetFire", "ButtonBottleTap", "ButtonWaterSort", "ButtonPebbles" }
            .Select(n => f.App.Find(n).Rect!.CanvasRect.Min.Y).ToArray();
        // Sorting from highest to lowest must leave the list unchanged, which holds only if no
        // card stands higher than the one named before it.
        Assert.Equal(heights.OrderDescending(), heights);

        f.App.StartGame("ButtonPebbles");
        f.App.RunUntilOrFail(() => f.App.ActiveScene == PebbleGame.Scene, "the added game");
        f.Play(6);
        Assert.Equal("Pebbles", TrainingRecord.OpenVisit!.Game);
        // The visit knows its game as soon as it is open; its level is read only after the flush.
        TrainingRecord.Flush();
        Assert.Equal("stone 3", TrainingRecord.OpenVisit.Level);
        Assert.Equal("捡石子", RecordExport.GameName("Pebbles"));
    }

    [Fact]
    public void An_added_game_is_split_between_the_eyes_by_its_own_map()
    {
        using var app = new AppHarness(startScene: "HomePage");
        Register();
        // Chosen before the scene loads, so that the scene is drawn for two eyes from its first
        // frame.
        BinocularSettings.CommandLine = EyeSide.Left;
        app.Runtime.LoadScene(PebbleGame.Scene);
        app.Run(0.2f);
        var d = new EyeDraws(app);
        // The split must neither drop nor add an element compared with the one-eyed picture; only
        // then is it worth asking which eye gets what.
        d.ExpectSameElementsAsMono();
        d.ExpectEyeMapOf("Pebbles");
    }

    [Fact]
    public void A_registration_stays_in_its_own_app()
    {
        using (var app = new AppHarness(startScene: "HomePage"))
        {
            Register();
            // Three built-in games and the added one.
            Assert.Equal(4, AppSession.Current.Games.All.Count);
            Assert.Throws<InvalidOperationException>(Register);
        }
        // Starts only after the first app is disposed, so Current now belongs to the new app and
        // must hold neither the added game nor its scene.
        using var next = new AppHarness(startScene: "HomePage");
        Assert.Equal(new[] { "JetFire", "BottleTap", "WaterSortPuzzle" }, AppSession.Current.Games.All.Select(g => g.Id));
        Assert.False(next.Runtime.BuildList.Contains(PebbleGame.Scene));
    }

    [Fact]
    public void The_jet_game_logs_the_distance_flown_from_the_run_not_from_its_display()
    {
        using var run = new JetRun();
        // Keeps a hit from ending the run during the three seconds it needs to cover some
        // distance.
        run.Invulnerable();
        run.Run(3);
        var game = AppSession.Current.Games.ById(JetFireGame.GameId)!;
        string level = game.LevelNow(run.App.Runtime);
        // Asks for a whole number above zero without leading zeros: "12m" passes, "0m" does not.
        Assert.Matches("^[1-9][0-9]*m$", level);
        Assert.Equal(run.Ui.distanceTraveledText!.Text, level);
        // A display showing something else does not change what is logged.
        run.Ui.distanceTraveledText.Text = "999m";
        Assert.Equal(level, game.LevelNow(run.App.Runtime));
        run.App.Runtime.LoadScene("JetFire");
        run.Run(0.1f);
        // Back in the menu there is no run to read a distance from, so the level is empty.
        Assert.Equal("", game.LevelNow(run.App.Runtime));
    }

    [Fact]
    public void Every_game_has_an_age_row_for_each_group_and_owns_its_menu_scene()
    {
        using var app = new AppHarness(startScene: "HomePage");
        var groups = Enum.GetValues<AgeGroup>().Order();
        foreach (var game in AppSession.Current.Games.All)
        {
            // Comparing the sorted groups as whole sequences catches a missing group as well as
            // one listed twice.
            Assert.Equal(groups, game.AgeTable.Select(r => r.Group).Order());
            Assert.All(game.AgeTable, r => Assert.False(string.IsNullOrWhiteSpace(r.Setting)));
            Assert.True(game.OwnsScene(game.MenuScene));
            Assert.True(app.Runtime.BuildList.Contains(game.MenuScene), game.MenuScene);
        }
        // The home page belongs to no game, while a bottle level's scene, named by its number,
        // must lead back to its game.
        Assert.Null(AppSession.Current.Games.OfScene("HomePage"));
        Assert.Equal("BottleTap", AppSession.Current.Games.OfScene("101")!.Id);
    }
}
