using System.Collections;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// Runs a run of the jet game: picks the background, brings pool members in on their timers, shows
/// explosions and coin effects, counts the coins held and stores them when the player dies. Nothing is made
/// during a run; every moving thing is a hidden pool member that is shown and hidden again.
/// </summary>
public sealed class JetFireGameController : Behaviour
{
    public static JetFireGameController? Instance { get => AppSession.Current.Instance<JetFireGameController>(); private set => AppSession.Current.SetInstance(value); }

    /// <summary>Seconds of play before the first obstacle (always a coin arc) comes in.</summary>
    public const float FirstObstacleAfter = 3.5f;
    /// <summary>How far an obstacle travels from where it comes in to where it asks for the next one.</summary>
    public const float ObstacleSpacing = 24f;
    /// <summary>How far an obstacle's hazard, and an enemy, travel from where they come in to the view's edge.</summary>
    public const float ObstacleToView = 11.8f;
    public const float EnemyToView = 8.3f;
    /// <summary>The end line's cause when the child leaves a run before it is over.</summary>
    public const string LeftTheRun = "left the run";

    public List<SceneObject> obstacles = new();
    /// <summary>Obstacles of coins only, which are all that comes during the safe start.</summary>
    public List<SceneObject> coinArcs = new();
    public List<SceneObject> enemiesFly = new();
    public List<SceneObject> enemiesRun = new();
    public List<SceneObject> coinEffect = new();
    public List<SceneObject> smallExplosion = new();
    public List<SceneObject> bigExplosion = new();
    public List<SceneObject> itemTypes = new();
    public float playerSpeed = 5f;
    public float enemyFireRate = 1.5f;
    public float coinPoint = 1f;
    /// <summary>Seconds of play before the flying enemies' loop starts, and the range of its waits.</summary>
    public float enemyFlyStart = 25f;
    public Vector2 enemyFlyGap = new(1.7f, 5f);
    /// <summary>Seconds of play before the running enemies' loop starts, and the range of its waits.</summary>
    public float enemyRunStart = 30f;
    public Vector2 enemyRunGap = new(2.5f, 5f);
    /// <summary>How much faster than the world flying and running enemies move.</summary>
    public float enemyFlySpeed = 3f;
    public float enemyRunSpeed = 1.5f;
    /// <summary>Speed of the enemies' bullets; 0 flies them as fast as the player's straight shots.</summary>
    public float enemyBulletSpeed;
    /// <summary>Seconds at the start of a run in which no hazard and no enemy comes.</summary>
    public float safeStart;
    /// <summary>Seconds of blinking safety the player gets after each hit.</summary>
    public float safeAfterHit;
    /// <summary>The share of a hit's HP that the player loses.</summary>
    public float hitDamage = 1f;
    /// <summary>When the row's first danger comes into view; a run measured against it is quick or long.</summary>
    public float firstDangerAfter;
    public List<SpriteDrawer> bgLayers = new();
    public List<Sprite> bgSprite = new();

    public float coinAmount;

    /// <summary>Coins taken in this run so far, for the end-of-run card.</summary>
    public float RunCoins => coinAmount - _startCoins;
    private float _startCoins;
    /// <summary>The part of <see cref="RunCoins"/> already added to the store.</summary>
    private float _banked;

    /// <summary>Seconds of play in this run (game time, so a pause does not count).</summary>
    public float PlayTime => (float)(GameTime.Time - _startTime);
    private double _startTime;
    private bool _started;

    /// <summary>Set once the run has ended and said why.</summary>
    public bool IsOver { get; private set; }

    /// <summary>True from bringing in a next obstacle until the obstacle that asked for it is recycled.</summary>
    public bool IsRespawnObstacle { get; set; }

    /// <summary>The background chosen for this run, for the display and for tests.</summary>
    public int BackgroundIndex { get; private set; } = -1;

    protected override void OnCreate()
    {
        if (!Instance.IsLive()) Instance = this;
        else Owner.Remove();
    }

    protected override void OnRemove()
    {
        // Every way out of a run removes the scene (restart, menu, home, closing the window), so the coins
        // taken are kept whichever way the child leaves.
        BankCoins();
        if (_started && !IsOver) EndRun(LeftTheRun);
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        _startTime = GameTime.Time;
        _started = true;
        coinAmount = _startCoins = Prefs.GetFloat(JetFireConstants.COIN, 0f);
        JetFireUIManager.Instance?.UpdateCoin(coinAmount);
        RandomBackGround();
        StartRoutine(StartSpawnObstacle());
        StartRoutine(StartSpawnEnemyFly());
        StartRoutine(StartSpawnEnemyRun());
    }

    // ------------------------------------------------------------------ background

    public void RandomBackGround()
    {
        // A fresh value per comparison, not one shared value: that is what gives the four backgrounds their odds of about 25, 28, 17 and 30 %.
        int index;
        if (GameRandom.Value >= 0f && GameRandom.Value <= 0.25f) index = 0;
        else if (GameRandom.Value >= 0.26f && GameRandom.Value <= 0.5f) index = 1;
        else if (GameRandom.Value >= 0.51f && GameRandom.Value <= 0.75f) index = 2;
        else index = 3;
        BackgroundIndex = index;
        if (index < bgSprite.Count) SetbgSprite(bgSprite[index]);
    }

    public void SetbgSprite(Sprite sp)
    {
        foreach (var layer in bgLayers)
        {
            layer.Sprite = sp;
            layer.Owner.SetActive(true);
        }
    }

    // ------------------------------------------------------------------ spawning

    public IEnumerator StartSpawnObstacle()
    {
        yield return Wait.Seconds(FirstObstacleAfter);
        if (obstacles.Count > 0) obstacles[0].SetActive(true);
    }

    public IEnumerator StartSpawnEnemyFly()
    {
        yield return Wait.Seconds(MathF.Max(enemyFlyStart, safeStart));
        StartRoutine(SpawnEnemyFly());
    }

    public IEnumerator SpawnEnemyFly()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.Range(enemyFlyGap.X, enemyFlyGap.Y));
            PoolDraw(enemiesFly, 13.4f)?.SetActive(true);
        }
    }

    public IEnumerator StartSpawnEnemyRun()
    {
        yield return Wait.Seconds(MathF.Max(enemyRunStart, safeStart));
        StartRoutine(SpawnEnemyRun());
    }

    public IEnumerator SpawnEnemyRun()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.Range(enemyRunGap.X, enemyRunGap.Y));
            PoolDraw(enemiesRun, 5.4f)?.SetActive(true);
            if ((double)GameRandom.Value >= 0.65 && (double)GameRandom.Value <= 0.8)
                PoolDraw(itemTypes, 5.4f)?.SetActive(true);
            if ((double)GameRandom.Value >= 0.4 && GameRandom.Value <= 0.5f && itemTypes.Count > 6 && !itemTypes[6].ActiveSelf)
                itemTypes[6].SetActive(true);
        }
    }

    public void RespawnObstacle()
    {
        if (IsRespawnObstacle) return;
        IsRespawnObstacle = true;
        if (PlayTime < safeStart && coinArcs.Count > 0)
        {
            // Two coin arcs take turns: the one asking for the next is still on its way out.
            coinArcs.FirstOrDefault(o => !o.ActiveSelf)?.SetActive(true);
            return;
        }
        PoolDraw(obstacles, 5.4f)?.SetActive(true);
    }

    /// <summary>
    /// Draws a pool index: a float from 0 to <paramref name="top"/> rounded half to even, so the first index
    /// has half a span and the last 0.9 of one; an index whose member is out is drawn again. When every member
    /// in the range is out the draw gives nothing, so a crowded screen skips a spawn instead of looping.
    /// </summary>
    public static SceneObject? PoolDraw(IReadOnlyList<SceneObject> pool, float top)
    {
        int last = (int)MathF.Round(top);
        if (pool.Count <= last)
            throw new InvalidOperationException($"The pool needs at least {last + 1} members; it has {pool.Count}.");
        bool anyFree = false;
        for (int i = 0; i <= last; i++)
            if (!pool[i].ActiveSelf) { anyFree = true; break; }
        if (!anyFree) return null;
        while (true)
        {
            int index = DrawIndex(top);
            if (!pool[index].ActiveSelf) return pool[index];
        }
    }

    public static int DrawIndex(float top) => (int)MathF.Round(GameRandom.Range(0f, top), MidpointRounding.ToEven);

    // ------------------------------------------------------------------ effects and coins

    public void CreateExplosion(bool small, Vector3 position)
    {
        var pool = small ? smallExplosion : bigExplosion;
        for (int i = pool.Count - 1; i >= 0; i--)
        {
            if (pool[i].ActiveSelf) continue;
            pool[i].Position = position;
            pool[i].SetActive(true);
            break;
        }
        JetFireSoundManager.Instance?.PlaySound(JetFireConstants.EXPLOSION_SOUND);
    }

    public void CreateCoinEffect(Vector3 position)
    {
        JetFireSoundManager.Instance?.PlaySound(JetFireConstants.COIN_SOUND);
        for (int i = coinEffect.Count - 1; i >= 0; i--)
        {
            if (coinEffect[i].ActiveSelf) continue;
            coinEffect[i].Position = position;
            coinEffect[i].SetActive(true);
            coinAmount += coinPoint;
            JetFireUIManager.Instance?.UpdateCoin(coinAmount);
            // The day's coins are kept once the run reaches the challenge (for its banner) and when the run ends.
            if (DailyChallenge.Of(DailyChallenge.Jet, TrainingRecord.Today) is { } challenge && CoinsTaken == challenge.Target) ReportCoins();
            return;
        }
    }

    // ------------------------------------------------------------------ end of the run

    /// <summary>Coins picked up in this run.</summary>
    public int CoinsTaken => coinPoint > 0 ? (int)MathF.Round(RunCoins / coinPoint) : 0;

    private void ReportCoins() => DailyMoments.Report(DailyChallenge.Jet, CoinsTaken, best: true);

    /// <summary>Marks the run as over and logs how long it lasted and what ended it.</summary>
    public void EndRun(string cause)
    {
        if (IsOver) return;
        IsOver = true;
        ReportCoins();
        GameLog.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Jet run over after {PlayTime:0.0} s: {cause}"));
        PlayAdapt.JetRunEnded(PlayTime, firstDangerAfter, died: cause != LeftTheRun);
    }

    public void GameOver()
    {
        BankCoins();
        StartRoutine(WaitBeforeGameOver());
    }

    /// <summary>
    /// Adds the run's coins not yet kept to the stored coins. Called at death and again when the scene goes,
    /// and counts each coin once: only what came in since the last call is added.
    /// </summary>
    public void BankCoins()
    {
        float fresh = RunCoins - _banked;
        if (fresh == 0) return;
        Prefs.SetFloat(JetFireConstants.COIN, Prefs.GetFloat(JetFireConstants.COIN, 0f) + fresh);
        _banked += fresh;
    }

    public IEnumerator WaitBeforeGameOver()
    {
        yield return Wait.Seconds(1f);
        JetFireUIManager.Instance?.GameOverShow();
    }
}
