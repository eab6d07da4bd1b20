using Tervana.App.Games.JetFire;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.App.Tests.Binocular;

/// <summary>
/// Every eye rule of the games' guides, one row each: every graphic under the named objects of the scene (shown
/// or pooled and hidden, and what the scene's templates make) is given exactly that eye.
/// </summary>
public sealed class EyeRuleTableTests : IDisposable
{
    private const string A = "amblyopic", F = "fellow", B = "both";

    public void Dispose() => BinocularSettings.CommandLine = null;

    [Theory]
    // Jet: what must be dodged, shot or caught goes to the amblyopic eye.
    [InlineData("JetFirePlay", "EnemyFly", A)]
    [InlineData("JetFirePlay", "Run/Hurt", A)]
    [InlineData("JetFirePlay", "Obstacle/Hurt", A)]
    [InlineData("JetFirePlay", "Obstacle/Trap", A)]
    [InlineData("JetFirePlay", "Obstacle/EBomb", A)]
    [InlineData("JetFirePlay", "Obstacle/EGunStay", A)]
    [InlineData("JetFirePlay", "Obstacle/Coin", A)]
    [InlineData("JetFirePlay", "TypeFly", A)]
    [InlineData("JetFirePlay", "EBullet", A)]
    [InlineData("JetFirePlay", "PlayerBullets", A)]
    [InlineData("JetFirePlay", "Sparkle", A)]
    [InlineData("JetFirePlay", "SmallBoom", A)]
    [InlineData("JetFirePlay", "BigBoom", A)]
    [InlineData("JetFirePlay", "IncomingMarks", A)]
    // Jet: the scenery to the fellow eye; the pilot, the ground, the pilot's explosion and the display to both.
    [InlineData("JetFirePlay", "BG", F)]
    [InlineData("JetFirePlay", "Tree", F)]
    [InlineData("JetFirePlay", "Layer 3", F)]
    [InlineData("JetFirePlay", "Player", B)]
    [InlineData("JetFirePlay", "Ground", B)]
    [InlineData("JetFirePlay", "PlayerBoom", B)]
    [InlineData("JetFirePlay", "JetFireHud", B)]
    [InlineData("JetFire", "*", B)]
    // Water sort: the liquids to the amblyopic eye, the tubes and the shapes on the liquid to the fellow eye.
    [InlineData("WaterSortPuzzleGame", "Liquid/Band", A)]
    [InlineData("WaterSortPuzzleGame", "Liquid/Bottom", A)]
    [InlineData("WaterSortPuzzleGame", "LiquidLine", A)]
    [InlineData("WaterSortPuzzleGame", "Holder*/Back", F)]
    [InlineData("WaterSortPuzzleGame", "Holder*/Front", F)]
    [InlineData("WaterSortPuzzleGame", "TubeShadow", F)]
    [InlineData("WaterSortPuzzleGame", "Liquid/Mark*", F)]
    [InlineData("WaterSortPuzzleGame", "TutorialPointer", B)]
    [InlineData("WaterSortPuzzleGame", "WaterSortGameCanvas", B)]
    // Bottle tap: the stars to the amblyopic eye, the bottles and cans with their ropes and hubs to the fellow eye.
    [InlineData("80", "Star*/Art", A)]
    [InlineData("80", "Bottle*/Art", F)]
    [InlineData("80", "Can*/Art", F)]
    [InlineData("80", "Rope*", F)]
    [InlineData("80", "Hub*", F)]
    [InlineData("80", "BottleCap", B)]
    [InlineData("80", "Bar", B)]
    [InlineData("80", "Ground", B)]
    [InlineData("80", "Teleporter*", B)]
    [InlineData("80", "Destroyer*", B)]
    [InlineData("80", "TapHinter", B)]
    [InlineData("80", "LevelCanvas", B)]
    [InlineData("11", "Ice*", B)]
    // Every game's grating is for the amblyopic eye, its training overlay for both.
    [InlineData("JetFirePlay", "RasterCanvas", A)]
    [InlineData("WaterSortPuzzleGame", "RasterCanvas", A)]
    [InlineData("80", "RasterCanvas", A)]
    [InlineData("80", "TrainCanvas", B)]
    public void Each_rule_of_the_games_guides_holds(string scene, string path, string eye)
    {
        var expected = eye switch { A => Eye.Amblyopic, F => Eye.Fellow, _ => Eye.Both };
        using var app = new AppHarness(startScene: scene);
        BinocularSettings.CommandLine = EyeSide.Left;
        app.Runtime.LoadScene(scene);
        app.Run(0.3f);
        Assert.Equal(scene, app.ActiveScene);
        Assert.True(app.Runtime.Binocular.Enabled);
        // What the scene makes later from its templates, as a shot fired now would be.
        foreach (var enemy in app.Runtime.Objects.SelectMany(o => o.Behaviours).OfType<JetFireEnemy>().Take(1).ToList())
            enemy.prefabBullet?.Spawn();

        var found = new List<string>();
        foreach (var o in app.Runtime.Objects.ToList())
            foreach (var b in o.Behaviours)
            {
                if (b is not (WorldGraphic or UiGraphic)) continue;
                bool under = path == "*" ? !EyeDraws.Under(b, "RasterCanvas") && !EyeDraws.Under(b, "GlobalCanvas*") : EyeDraws.Under(b, path);
                if (!under) continue;
                var given = (b as WorldGraphic)?.Eye ?? (b as UiGraphic)?.Eye ?? o.ViewEye;
                found.Add(o.Name);
                Assert.True(given == expected, $"{scene}: {o.Name}/{b.GetType().Name} under \"{path}\" is for {given}, the guide says {expected}");
            }
        Assert.True(found.Count > 0, $"{scene}: nothing under \"{path}\"");
    }
}
