using Tervana.App.Games.WaterSort;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Storage;

namespace Tervana.App.Tests.Games.WaterSort;

/// <summary>Opens the water sort scenes on the headless app with clean game statics.</summary>
public static class WaterSortKit
{
    public static Level MakeLevel(int no, params int[][] columns) => new()
    {
        no = no,
        map = columns.Select(c => new LevelColumn { values = c.ToList() }).ToList(),
    };

    /// <summary>The play scene running <paramref name="level"/>.</summary>
    public static AppHarness Play(Level level, WSPGameMode mode = WSPGameMode.Easy, Action<PreferencesStore>? prefs = null)
    {
        WSPGameManager.LoadGameData = new WSPLoadGameData { GameMode = mode, Level = level };
        var app = new AppHarness(startScene: WSPGameManager.PlayScene, prefs: prefs);
        app.Run(0.1f);
        return app;
    }

    public static AppHarness Menu(Action<PreferencesStore>? prefs = null)
    {
        var app = new AppHarness(startScene: WSPGameManager.MenuScene, prefs: prefs);
        app.Run(0.1f);
        if (app.IsShown("ImageRaster")) app.Tap("ButtonCloseRaster");
        return app;
    }

    public static WSPLevelManager Manager => WSPLevelManager.Instance ?? throw new Xunit.Sdk.XunitException("No level controller.");

    public static WSPHolder Holder(int index) => Manager.Holders[index];

    /// <summary>The amounts in a tube, bottom first, as (colour, units).</summary>
    public static (int, float)[] Contents(WSPHolder h) => h.Liquids.Select(l => (l.GroupId, l.Value)).ToArray();

    /// <summary>Taps two tubes by their place on screen and waits for the pour and the way home.</summary>
    public static void Pour(AppHarness app, int from, int to)
    {
        app.Tap(Holder(from).Owner);
        app.Run(0.25f);
        app.Tap(Holder(to).Owner);
        app.RunUntilOrFail(() => !Manager.IsTransfer, "the pour to end");
    }
}
