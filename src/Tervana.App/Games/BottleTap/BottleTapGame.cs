using System.Globalization;

namespace Tervana.App.Games.BottleTap;

/// <summary>Bottle tap in the training tab, the logbook and binocular play.</summary>
public sealed class BottleTapGame : ITrainingGame
{
    public const string GameId = "BottleTap";

    public string Id => GameId;
    public string DisplayName => "瓶盖消消乐";
    public string MenuScene => BTGameManager.MenuScene;

    /// <summary>The menu, the closing scene and the levels, which are named by their numbers.</summary>
    public bool OwnsScene(string scene) =>
        scene is BTGameManager.MenuScene or BTGameManager.OverScene || IsLevel(scene);

    /// <summary>The level number; empty in the menu and the closing scene.</summary>
    public string LevelNow(Runtime rt) => rt.ActiveScene?.Name is { } scene && IsLevel(scene) ? scene : "";

    private static bool IsLevel(string scene) => scene.Length > 0 && int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public GameCard Card { get; } = new("ButtonBottleTap", "点一点\n让瓶盖砰地飞起来", () => HomeArt.BottleTapCard, Color.Hex("#FF6B9A"));

    public IReadOnlyList<EyeRule> EyeMap { get; } = new[]
    {
        EyeRule.Amblyopic("Star*/Art", "the stars"),
        EyeRule.Fellow("Bottle*/Art", "the bottles"),
        EyeRule.Fellow("Fizz", "a bottle's fizz"),
        EyeRule.Both("BottleCap", "the caps, whose flight joins the two"),
    };

    public IReadOnlyList<AgeRow> AgeTable { get; } =
        BTDifficulty.Table.Select(d => new AgeRow(d.Group, $"{d.Label}：从第 {d.StartLevel} 关开始"))
            .Append(new AgeRow(AgeGroup.Unknown, $"按 {BTDifficulty.For(AgeGroup.Unknown).Label}")).ToArray();

    /// <summary>A level ended: the stars caught are successes, the ones still missing on a lost level failures.</summary>
    public static void LevelEnded(int caught, int missing) => GameSuccess.Count(GameId, Math.Max(0, caught), Math.Max(0, missing));
}
