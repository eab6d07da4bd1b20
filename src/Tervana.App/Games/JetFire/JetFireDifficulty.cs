namespace Tervana.App.Games.JetFire;

/// <summary>
/// One row of the jet game's difficulty table: when the first enemies come, how often they come, how fast
/// the world and the enemies move and how often and how fast enemies shoot. Waits are in seconds of play,
/// speeds in world units per second (the enemies' speeds on top of the world's). The young rows also keep
/// the start of a run free of danger (<paramref name="SafeStart"/>: only coin arcs come, and no enemy) and
/// give a moment of blinking safety after each hit (<paramref name="SafeAfterHit"/>), and a hit takes only
/// <paramref name="HitDamage"/> of the HP it takes in the standard game.
/// </summary>
public sealed record JetFireDifficulty(
    string Name,
    float WorldSpeed,
    float FirstFlierAfter,
    float FirstRunnerAfter,
    float FlierGapMin,
    float FlierGapMax,
    float RunnerGapMin,
    float RunnerGapMax,
    float FlierSpeed,
    float RunnerSpeed,
    float EnemyFireGap,
    float EnemyBulletSpeed,
    float SafeStart = 0f,
    float SafeAfterHit = 0f,
    float HitDamage = 1f)
{
    /// <summary>Preference key of a parent's choice: 0 (or absent) follows the child's age, 1 to 4 name a row.</summary>
    public const string OverrideKey = "JetFireDifficulty";

    public static readonly JetFireDifficulty Easy = new("轻松", 3.6f, 40f, 48f, 4f, 8f, 5f, 9f, 1.5f, 0.8f, 2.8f, 6.5f, SafeStart: 40f, SafeAfterHit: 2f, HitDamage: 0.6f);
    public static readonly JetFireDifficulty Gentle = new("适中", 4.3f, 32f, 38f, 2.8f, 6.5f, 3.6f, 6.5f, 2.2f, 1.1f, 2.1f, 8.5f, SafeStart: 30f, SafeAfterHit: 2f, HitDamage: 0.7f);
    public static readonly JetFireDifficulty Standard = new("标准", 5f, 25f, 30f, 1.7f, 5f, 2.5f, 5f, 3f, 1.5f, 1.6f, 11f);
    public static readonly JetFireDifficulty Challenge = new("挑战", 5.8f, 18f, 22f, 1.3f, 4f, 2f, 4f, 3.6f, 1.8f, 1.3f, 12f);

    /// <summary>The row for each age group; a child whose age is not known plays the standard game.</summary>
    public static JetFireDifficulty For(AgeGroup group) => group switch
    {
        AgeGroup.From3To5 => Easy,
        AgeGroup.From6To8 => Gentle,
        AgeGroup.From12 => Challenge,
        _ => Standard,
    };

    /// <summary>The age groups a parent can pick in the menu, in order from the youngest.</summary>
    public static readonly AgeGroup[] Choices = { AgeGroup.From3To5, AgeGroup.From6To8, AgeGroup.From9To11, AgeGroup.From12 };

    /// <summary>The group a parent chose for this child, or null to follow the child's age.</summary>
    public static AgeGroup? Override
    {
        get
        {
            int stored = JetFireStore.GetInt(OverrideKey, 0);
            return Choices.Contains((AgeGroup)stored) ? (AgeGroup)stored : null;
        }
        set => JetFireStore.SetInt(OverrideKey, value is { } g && Choices.Contains(g) ? (int)g : 0);
    }

    /// <summary>The group whose row a run uses: the parent's choice, else the child's age.</summary>
    public static AgeGroup Group => Override ?? AgeGroups.Current;

    public static JetFireDifficulty Current => For(Group);

    /// <summary>Sets the run's timers and speeds from this row; the scene calls it before it lays out the world.</summary>
    public void ApplyTo(JetFireGameController game)
    {
        game.playerSpeed = WorldSpeed;
        game.enemyFlyStart = FirstFlierAfter;
        game.enemyRunStart = FirstRunnerAfter;
        game.enemyFlyGap = new Vector2(FlierGapMin, FlierGapMax);
        game.enemyRunGap = new Vector2(RunnerGapMin, RunnerGapMax);
        game.enemyFlySpeed = FlierSpeed;
        game.enemyRunSpeed = RunnerSpeed;
        game.enemyFireRate = EnemyFireGap;
        game.enemyBulletSpeed = EnemyBulletSpeed;
        game.safeStart = SafeStart;
        game.safeAfterHit = SafeAfterHit;
        game.hitDamage = HitDamage;
        game.firstDangerAfter = FirstDangerAfter;
        // A child who keeps crashing soon flies a slower world with fewer enemies, within this row.
        float eased = PlayAdapt.JetFactor;
        if (eased < 1)
        {
            game.playerSpeed *= eased;
            game.enemyFlyGap /= eased;
            game.enemyRunGap /= eased;
        }
    }

    /// <summary>
    /// Seconds of play until the first obstacle with a hazard or the first enemy comes into view, as the menu
    /// tells a parent. Obstacles follow one another at the world's pace (each asks for the next as it nears
    /// its end), so the chain is known; an enemy is counted at the middle of its first wait.
    /// </summary>
    public float FirstDangerAfter
    {
        get
        {
            float each = JetFireGameController.ObstacleSpacing / WorldSpeed;
            float obstacle = JetFireGameController.FirstObstacleAfter + each;
            while (obstacle < SafeStart) obstacle += each;
            obstacle += JetFireGameController.ObstacleToView / WorldSpeed;
            float flier = FirstFlierAfter + (FlierGapMin + FlierGapMax) / 2 + JetFireGameController.EnemyToView / (WorldSpeed + FlierSpeed);
            float runner = FirstRunnerAfter + (RunnerGapMin + RunnerGapMax) / 2 + JetFireGameController.EnemyToView / (WorldSpeed + RunnerSpeed);
            return MathF.Min(obstacle, MathF.Min(flier, runner));
        }
    }
}

/// <summary>
/// What the jet game keeps of a child (the chosen row, the hand hint's count): per account, or on the device
/// while nobody is signed in (a start straight into the game), so it still holds.
/// </summary>
internal static class JetFireStore
{
    public static int GetInt(string key, int fallback) =>
        AccountPrefs.Account != null ? AccountPrefs.GetInt(key, fallback) : Prefs.GetInt(key, fallback);

    public static void SetInt(string key, int value)
    {
        if (AccountPrefs.Account != null) AccountPrefs.SetInt(key, value);
        else Prefs.SetInt(key, value);
    }
}
