/*
 * Checks how level texts become tube contents, and how the level store hands out levels and
 * records progress for each mode. `LevelDataTests` covers the parsing: a column of unit values is
 * folded into runs, and lists missing from the JSON read as empty. `LevelStoreTests` starts the
 * menu app, optionally with progress already stored, and then calls the static
 * `WSPResourceManager` methods. Those methods answer from the live store instance and the app's
 * preferences, so an app must be running before they are called.
 */
using Tervana.App.Games.WaterSort;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Json;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Games.WaterSort;

public sealed class LevelDataTests
{
    /// <summary>
    /// Each expected pair is a colour group and its amount. Only neighbouring equal values merge:
    /// 3, 3, 1, 1 gives two runs of 2, while 0, 1, 0, 1 stays four runs of 1.
    /// </summary>
    public static TheoryData<int[], (int, float)[]> Columns => new()
    {
        { new[] { 1, 1, 1, 1 }, new[] { (1, 4f) } },
        { new[] { 0, 1, 0, 1 }, new[] { (0, 1f), (1, 1f), (0, 1f), (1, 1f) } },
        { new[] { 3, 3, 1, 1 }, new[] { (3, 2f), (1, 2f) } },
        { new[] { 2, 0, 2 }, new[] { (2, 1f), (0, 1f), (2, 1f) } },
        { Array.Empty<int>(), Array.Empty<(int, float)>() },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void A_column_becomes_its_runs_bottom_first(int[] values, (int, float)[] expected)
    {
        var segments = Level.GetLiquidDatas(new LevelColumn { values = values.ToList() });
        Assert.Equal(expected, segments.Select(s => (s.groupId, s.value)).ToArray());
    }

    [Fact]
    public void A_level_text_maps_onto_the_records_and_missing_lists_read_as_empty()
    {
        // The text holds three kinds of emptiness: a column with an empty list, a column with no
        // list, and a level with no map.
        const string text = """{"levels":[{"no":1,"map":[{"values":[0,0,1,1]},{"values":[]},{}]},{"no":2}]}""";
        var group = JsonRecord.FromJson<LevelGroup>(text);
        var levels = group.ToList();

        Assert.Equal(new[] { 1, 2 }, levels.Select(l => l.no));
        var map = levels[0].LiquidDataMap;
        Assert.Equal(3, map.Count);
        Assert.Equal(new[] { (0, 2f), (1, 2f) }, map[0].Select(s => (s.groupId, s.value)));
        Assert.Empty(map[1]);
        Assert.Empty(map[2]);
        Assert.Empty(levels[1].LiquidDataMap);
        Assert.Empty(JsonRecord.FromJson<LevelGroup>("{}"));
    }

    [Fact]
    public void A_later_store_leaves_a_live_one_in_place_and_a_broken_text_gives_its_mode_no_levels()
    {
        using var app = WaterSortKit.Menu();
        var menuStore = WSPResourceManager.Instance;
        var logged = new List<string>();
        app.Runtime.Log.Logged += (message, _, _) => logged.Add(message);
        // One text per mode, in the order Easy, Normal, Hard: one valid level, a text that does
        // not parse, and an empty one.
        var texts = new List<string> { """{"levels":[{"no":1}]}""", "not json", "" };

        new SceneObject("Second").Add(new WSPResourceManager { _modeLvlAssets = texts });
        Assert.Same(menuStore, WSPResourceManager.Instance);
        // Had the second store taken over, Hard would read the empty text and give no levels
        // instead of 100.
        Assert.Equal(100, WSPResourceManager.GetLevels(WSPGameMode.Hard).Count);

        // The live store has to go before another can become the instance; the short run lets the
        // removal take effect.
        menuStore!.Owner.Remove();
        app.Run(0.05f);
        var third = new SceneObject("Third").Add(new WSPResourceManager { _modeLvlAssets = texts });
        Assert.Same(third, WSPResourceManager.Instance);
        Assert.Single(WSPResourceManager.GetLevels(WSPGameMode.Easy));
        Assert.Empty(WSPResourceManager.GetLevels(WSPGameMode.Normal));
        Assert.Empty(WSPResourceManager.GetLevels(WSPGameMode.Hard));
        Assert.Contains(logged, m => m.Contains("could not be read"));
    }
}

public sealed class LevelStoreTests
{
    /// <summary>
    /// Builds the action that fills the preferences handed to it, so that a test can start its app
    /// with progress already made.
    /// </summary>
    private static Action<PreferencesStore> Progress(params (string Key, int Value)[] values) => s =>
    {
        foreach (var (k, v) in values) s.SetInt(k, v);
    };

    [Fact]
    public void With_nothing_stored_the_first_level_of_each_mode_is_playable_and_the_second_locked()
    {
        using var app = WaterSortKit.Menu();
        // The youngest start at the lesson; older children's starting mode opens further (see StartTableTests).
        GameStatic.User_tag = "斜视性弱视,3~5岁";
        foreach (var mode in Enum.GetValues<WSPGameMode>())
        {
            // Progress is the highest completed level number, so 0 means none. The playable level
            // is the one after it, and anything beyond that is locked.
            Assert.Equal(0, WSPResourceManager.GetCompletedLevel(mode));
            Assert.False(WSPResourceManager.IsLevelLocked(mode, 1));
            Assert.True(WSPResourceManager.IsLevelLocked(mode, 2));
            Assert.Equal(1, WSPResourceManager.GetLevel(mode).no);
        }

        WSPResourceManager.CompleteLevel(WSPGameMode.Easy, 1);

        Assert.Equal(1, Prefs.GetInt("Easy_Level_Complete"));
        Assert.False(WSPResourceManager.IsLevelLocked(WSPGameMode.Easy, 2));
        Assert.True(WSPResourceManager.IsLevelLocked(WSPGameMode.Normal, 2));
        // Completing an Easy level must not write a key for another mode, not even one holding
        // zero.
        Assert.False(Prefs.HasKey("Normal_Level_Complete"));
    }

    [Fact]
    public void Replaying_an_earlier_level_never_lowers_the_progress_and_the_next_one_raises_it()
    {
        // Starting from 5, completing 3 leaves 5 in place and completing 6 raises it, after which
        // the next level offered is 7.
        using var app = WaterSortKit.Menu(Progress(("Normal_Level_Complete", 5)));
        WSPResourceManager.CompleteLevel(WSPGameMode.Normal, 3);
        Assert.Equal(5, WSPResourceManager.GetCompletedLevel(WSPGameMode.Normal));
        WSPResourceManager.CompleteLevel(WSPGameMode.Normal, 6);
        Assert.Equal(6, WSPResourceManager.GetCompletedLevel(WSPGameMode.Normal));
        Assert.Equal(7, WSPResourceManager.GetLevel(WSPGameMode.Normal).no);
    }

    [Fact]
    public void Once_a_whole_mode_is_done_replaying_a_level_keeps_the_progress()
    {
        using var app = WaterSortKit.Menu(Progress(("Hard_Level_Complete", 100)));
        // With all 100 levels done there is no level 101, so the store returns the empty level,
        // whose number is 0. Completing level 4 must still leave the progress at 100.
        Assert.Equal(0, WSPResourceManager.GetLevel(WSPGameMode.Hard).no);
        WSPResourceManager.CompleteLevel(WSPGameMode.Hard, 4);
        Assert.Equal(100, WSPResourceManager.GetCompletedLevel(WSPGameMode.Hard));
    }

    [Fact]
    public void Level_numbers_out_of_range_give_the_empty_level()
    {
        using var app = WaterSortKit.Menu();
        int count = WSPResourceManager.GetLevels(WSPGameMode.Easy).Count;
        Assert.Equal(count, WSPResourceManager.GetLevel(WSPGameMode.Easy, count).no);
        Assert.NotNull(WSPResourceManager.GetLevel(WSPGameMode.Easy, count).map);
        // Numbers start at 1, so 0 and -1 fall below the range and count + 1 just above it. The
        // empty level is told apart by number 0 and a null map, not by a null result.
        foreach (int no in new[] { 0, -1, count + 1 })
        {
            var empty = WSPResourceManager.GetLevel(WSPGameMode.Easy, no);
            Assert.Equal(0, empty.no);
            Assert.Null(empty.map);
        }
        Assert.True(WSPResourceManager.HasLevel(WSPGameMode.Easy, count));
        Assert.False(WSPResourceManager.HasLevel(WSPGameMode.Easy, count + 1));
    }

    [Fact]
    public void Progress_survives_a_restart_of_the_app()
    {
        string saved;
        using (var first = WaterSortKit.Menu())
        {
            WSPResourceManager.CompleteLevel(WSPGameMode.Easy, 1);
            WSPResourceManager.CompleteLevel(WSPGameMode.Hard, 1);
            first.Run(0.05f);
            // The file is read while the first app is still open, so the progress must reach the
            // disk during the run and not just at shutdown.
            saved = File.ReadAllText(Path.Combine(first.Dir, "prefs.json"));
        }
        string copy = Path.Combine(Path.GetTempPath(), "wsp-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(copy, saved);
        var old = new PreferencesStore(copy);
        // The second app gets the saved values through its preferences, key by key as integers,
        // which stands for a restart on the same data.
        using var second = WaterSortKit.Menu(s => { foreach (var k in old.Keys) s.SetInt(k, old.GetInt(k)); });
        File.Delete(copy);

        Assert.Equal(1, WSPResourceManager.GetCompletedLevel(WSPGameMode.Easy));
        Assert.Equal(1, WSPResourceManager.GetCompletedLevel(WSPGameMode.Hard));
        Assert.Equal(0, WSPResourceManager.GetCompletedLevel(WSPGameMode.Normal));
        Assert.False(WSPResourceManager.IsLevelLocked(WSPGameMode.Easy, 2));
    }
}
