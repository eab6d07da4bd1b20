namespace Tervana.App.Games.JetFire;

/// <summary>The jet game in the training tab, the logbook and binocular play.</summary>
public sealed class JetFireGame : ITrainingGame
{
    public const string GameId = "JetFire";
    public const string PlayScene = "JetFirePlay";

    public string Id => GameId;
    public string DisplayName => "飞机大战";
    public string MenuScene => "JetFire";

    public bool OwnsScene(string scene) => scene is "JetFire" or PlayScene;

    /// <summary>The distance of the run, as the display shows it ("120m"); empty in the menu.</summary>
    public string LevelNow(Runtime rt) =>
        rt.ActiveScene?.Name == PlayScene && JetFirePlayerController.Instance is { } player && player.IsLive()
            ? JetFireUIManager.Number(MathF.Round(player.distanceMove, MidpointRounding.ToEven)) + "m"
            : "";

    public GameCard Card { get; } = new("ButtonJetFire", "和小猫飞行员\n穿过云朵去冒险", () => HomeArt.JetFireCard, Color.Hex("#4DABF7"));

    public IReadOnlyList<EyeRule> EyeMap { get; } = new[]
    {
        EyeRule.Amblyopic("Obstacle", "the coin arcs, spikes and bombs"),
        EyeRule.Amblyopic("EnemyFly", "the flying enemies"),
        EyeRule.Amblyopic("PlayerBullets", "the pilot's shots"),
        EyeRule.Fellow("BG", "the sky"),
        EyeRule.Fellow("Tree", "the trees"),
        EyeRule.Both("Player", "the pilot"),
        EyeRule.Both("Ground", "the ground"),
        EyeRule.Both("JetFireHud", "the display and controls"),
    };

    public IReadOnlyList<AgeRow> AgeTable { get; } =
        JetFireDifficulty.Choices.Append(AgeGroup.Unknown)
            .Select(g => new AgeRow(g, "难度：" + JetFireDifficulty.For(g).Name)).ToArray();

    /// <summary>A danger passed the pilot unhurt (a shot or a runner gone off the left side).</summary>
    public static void Dodged() => GameSuccess.Count(GameId, true);

    /// <summary>A danger hit the pilot.</summary>
    public static void Hit() => GameSuccess.Count(GameId, false);
}
