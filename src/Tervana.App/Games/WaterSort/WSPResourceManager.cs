using System.Globalization;
using Tervana.Engine.Json;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// The level store: the parsed levels of every mode, and each mode's progress (the highest completed level
/// number) in the preferences store. A store stays reachable through <see cref="Instance"/> after its scene
/// is left, so the play scene can still ask it for levels, until a store of a later scene takes its place.
/// </summary>
public sealed class WSPResourceManager : Behaviour
{
    public static WSPResourceManager? Instance { get => AppSession.Current.Instance<WSPResourceManager>(); private set => AppSession.Current.SetInstance(value); }

    /// <summary>The level texts: index 0 is Easy, 1 Normal, 2 Hard. Set by the scene.</summary>
    public List<string> _modeLvlAssets = new();

    private readonly Dictionary<WSPGameMode, List<Level>> _modeAndLevels = new();

    private const string ProgressKeyFormat = "{0}_Level_Complete";

    protected override void OnCreate()
    {
        if (!Instance.IsLive()) Instance = this;
        InitLevels();
    }

    /// <summary>Parses every level text; a text that cannot be read gives its mode no levels.</summary>
    public void InitLevels()
    {
        if (_modeLvlAssets.Count == 0)
        {
            GameLog.Error("The water sort store has no level texts.");
            return;
        }
        GameLog.Info($"Water sort levels: {Parse(_modeLvlAssets[0]).Count}");
        for (int i = 0; i < _modeLvlAssets.Count; i++)
            _modeAndLevels[(WSPGameMode)i] = Parse(_modeLvlAssets[i]);
    }

    private static List<Level> Parse(string text)
    {
        if (JsonRecord.TryFromJson<LevelGroup>(text, out var group)) return group.ToList();
        GameLog.Error("A water sort level text could not be read; its mode has no levels.");
        return new List<Level>();
    }

    private static WSPResourceManager Store =>
        Instance ?? throw new InvalidOperationException("No water sort level store has been made.");

    public static IReadOnlyList<Level> GetLevels(WSPGameMode mode) => Store._modeAndLevels[mode];

    public static Level GetLevel(WSPGameMode mode, int no)
    {
        var levels = Store._modeAndLevels.TryGetValue(mode, out var list) ? list : null;
        return levels != null && no >= 1 && no <= levels.Count ? levels[no - 1] : default;
    }

    /// <summary>The next level to play, or the empty level once every level of the mode is done.</summary>
    public static Level GetLevel(WSPGameMode mode) => GetLevel(mode, GetCompletedLevel(mode) + 1);

    public static int GetCompletedLevel(WSPGameMode mode) => WSPPrefManager.GetInt(ProgressKey(mode), 0);

    public static string ProgressKey(WSPGameMode mode) => string.Format(CultureInfo.InvariantCulture, ProgressKeyFormat, mode);

    /// <summary>
    /// Raises the progress to <paramref name="lvl"/> when it is the next level or beyond; replaying an
    /// earlier level never lowers it, also once the whole mode is done.
    /// </summary>
    public static void CompleteLevel(WSPGameMode mode, int lvl)
    {
        if (lvl > GetCompletedLevel(mode)) WSPPrefManager.SetInt(ProgressKey(mode), lvl);
    }

    /// <summary>Locked past the next level to play; in the mode the child starts in, never up to the start (<see cref="WSPStartTable"/>).</summary>
    public static bool IsLevelLocked(WSPGameMode mode, int no) => Math.Max(GetCompletedLevel(mode), WSPStartTable.OpenUpTo(mode) - 1) + 1 < no;

    public static bool HasLevel(WSPGameMode mode, int lvl) =>
        Store._modeAndLevels.TryGetValue(mode, out var list) && list.Count >= lvl;
}

/// <summary>The game's integers in the preferences store.</summary>
public static class WSPPrefManager
{
    public static void SetInt(string key, int val) => Prefs.SetInt(key, val);
    public static int GetInt(string key, int defVal) => Prefs.HasKey(key) ? Prefs.GetInt(key, defVal) : defVal;
}

/// <summary>Carries the chosen mode and level from the menu scene into the play scene.</summary>
public static class WSPGameManager
{
    public const string MenuScene = "WaterSortPuzzle";
    public const string PlayScene = "WaterSortPuzzleGame";

    /// <summary>The mode and level the play scene opens with, kept in the app session.</summary>
    public static WSPLoadGameData LoadGameData { get => AppSession.Current.Part<Launch>().Data; set => AppSession.Current.Part<Launch>().Data = value; }

    private sealed class Launch
    {
        public WSPLoadGameData Data;
    }

    public static void LoadScene(string sceneName) => UtilityTool.ScenesUtility.LoadScene(sceneName, false);

    public static void LoadGame(WSPLoadGameData data)
    {
        LoadGameData = data;
        LoadScene(PlayScene);
    }
}
