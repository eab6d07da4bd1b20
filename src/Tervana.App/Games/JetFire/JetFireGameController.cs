using System.Collections;

namespace Tervana.App.Games.JetFire;

/// <summary>
/// Runs a run of the jet game: picks the background, brings pool members in on their timers, shows
/// explosions and coin effects, counts the coins held and stores them when the player dies. Nothing is made
/// during a run; every moving thing is a hidden pool member that is shown and hidden again.
/// </summary>
public sealed class JetFireGameController : Behaviour
{
    public static JetFireGameController? Instance { get; private set; }

    public List<SceneObject> obstacles = new();
    public List<SceneObject> enemiesFly = new();
    public List<SceneObject> enemiesRun = new();
    public List<SceneObject> coinEffect = new();
    public List<SceneObject> smallExplosion = new();
    public List<SceneObject> bigExplosion = new();
    public List<SceneObject> itemTypes = new();
    public float playerSpeed = 5f;
    public float enemyFireRate = 1.5f;
    public float coinPoint = 1f;
    public List<SpriteDrawer> bgLayers = new();
    public List<Sprite> bgSprite = new();

    public float coinAmount;

    /// <summary>Coins taken in this run so far, for the end-of-run card.</summary>
    public float RunCoins => coinAmount - _startCoins;
    private float _startCoins;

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
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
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
        yield return Wait.Seconds(3.5f);
        if (obstacles.Count > 0) obstacles[0].SetActive(true);
    }

    public IEnumerator StartSpawnEnemyFly()
    {
        yield return Wait.Seconds(25f);
        StartRoutine(SpawnEnemyFly());
    }

    public IEnumerator SpawnEnemyFly()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.Range(1.7f, 5f));
            PoolDraw(enemiesFly, 13.4f)?.SetActive(true);
        }
    }

    public IEnumerator StartSpawnEnemyRun()
    {
        yield return Wait.Seconds(30f);
        StartRoutine(SpawnEnemyRun());
    }

    public IEnumerator SpawnEnemyRun()
    {
        while (true)
        {
            yield return Wait.Seconds(GameRandom.Range(2.5f, 5f));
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
            return;
        }
    }

    // ------------------------------------------------------------------ end of the run

    public void GameOver()
    {
        Prefs.SetFloat(JetFireConstants.COIN, coinAmount);
        StartRoutine(WaitBeforeGameOver());
    }

    public IEnumerator WaitBeforeGameOver()
    {
        yield return Wait.Seconds(1f);
        JetFireUIManager.Instance?.GameOverShow();
    }
}
