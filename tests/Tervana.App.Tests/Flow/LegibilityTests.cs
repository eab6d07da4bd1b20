/*
 * Cases crosses the names in Screens with two window sizes, and the theory looks each name up
 * again to get a start scene and the taps that lead to the screen. Each case starts an AppHarness
 * of its own, sets the window size, opens the screen and draws one frame into a recording
 * renderer, whose text operations are then measured. The cases share only the Screens table, which
 * the code here just reads, so a new entry there is tested at both sizes without further changes.
 */
using System.Globalization;
using System.Numerics;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Desktop;
using Tervana.Engine.Hosting;

namespace Tervana.App.Tests.Flow;

/// <summary>
/// Every screen drawn at the window sizes the app opens at on a 1366 × 768 and a 1280 × 720 screen (the portrait
/// window scaled down to fit) draws no text below 12 pixels.
/// </summary>
public sealed class LegibilityTests
{
    /// <summary>
    /// Compared with the height of the rectangle recorded for a text at the fitted window size, so
    /// a font that is large enough in the 540 × 960 layout can still fail once the window is scaled
    /// down.
    /// </summary>
    public const float MinPixels = 12;

    /// <summary>Each screen: where it starts and what opens it.</summary>
    public static readonly Dictionary<string, (string Scene, Action<AppHarness> Open)> Screens = new()
    {
        ["welcome"] = ("LoginRegist", _ => { }
        ),
        ["sign-in"] = ("LoginRegist", _ => { }
        ),
        ["quit question"] = ("LoginRegist", _ => GlobalCanvas.Instance!.OpenQuitAppPanel()),
        ["home"] = ("HomePage", _ => { }
        ),
        ["training tab"] = ("HomePage", a => a.Tap("ToggleTrain")),
        ["user centre"] = ("HomePage", a => a.Tap("ToggleUser")),
        ["record"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowRecord"); }
        ),
        ["play adapts"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowRecord"); a.Tap("ButtonPlayAdapts"); }
        ),
        ["sticker album"] = ("HomePage", a => a.Tap("RewardCard")),
        ["balance check"] = ("BalanceCheck", _ => { }
        ),
        ["four lights check"] = ("FourLightsCheck", _ => { }
        ),
        ["stereo check"] = ("StereoCheck", _ => { }
        ),
        ["vision page"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowRecord"); a.Tap("ButtonRecordAcuity"); }
        ),
        ["acuity set-up"] = ("AcuityCheck", _ => { }
        ),
        ["acuity distance"] = ("AcuityCheck", a => a.Tap("ButtonNext")),
        ["acuity cover"] = ("AcuityCheck", a => { a.Tap("ButtonNext"); a.Tap("ButtonNext"); }
        ),
        ["acuity test"] = ("AcuityCheck", a => { a.Tap("ButtonNext"); a.Tap("ButtonNext"); a.Tap("ButtonNext"); }
        ),
        ["plan"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowPlan"); a.PassParentGate(); }
        ),
        ["gate"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowPlan"); }
        ),
        ["grating"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowGrating"); a.PassParentGate(); }
        ),
        ["doctors"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowDoctors"); a.PassParentGate(); }
        ),
        ["binocular"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowBinocular"); a.PassParentGate(); }
        ),
        ["type"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowTypeAge"); }
        ),
        ["avatar"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowAvatar"); }
        ),
        ["nickname"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowNickname"); }
        ),
        ["report"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowMessage"); }
        ),
        ["glasses check"] = ("GlassesCheck", _ => { }
        ),
        ["acuity check"] = ("AcuityCheck", _ => { }
        ),
        ["acuity record"] = ("HomePage", a => { a.Tap("ToggleUser"); a.Tap("RowRecord"); a.Tap("ButtonRecordAcuity"); }
        ),
        ["water sort menu"] = ("WaterSortPuzzle", _ => { }
        ),
        ["water sort modes"] = ("WaterSortPuzzle", a => { CloseRaster(a); a.Tap("ButtonPlay"); a.Run(0.4f); }
        ),
        ["water sort play"] = ("WaterSortPuzzleGame", CloseRaster),
        ["jet menu"] = ("JetFire", CloseRaster),
        ["jet shop"] = ("JetFire", a => { CloseRaster(a); a.Tap("ButtonShop"); }
        ),
        ["jet play"] = ("JetFirePlay", CloseRaster),
        ["bottle tap menu"] = ("BottleTap", CloseRaster),
        ["bottle tap level"] = ("1", CloseRaster),
        ["bottle tap end"] = ("BottleTapOver", CloseRaster),
        ["log-out question"] = ("HomePage", a => { a.Tap("ToggleUser"); a.ScrollToEnd("UserCentreList"); a.Tap("ButtonLoginOut"); }
        ),
        ["sign-out"] = ("HomePage", a => { a.Tap("ToggleUser"); a.ScrollToEnd("UserCentreList"); a.Tap("RowSignOut"); a.PassParentGate(); }
        ),
        ["password"] = ("HomePage", a => { a.Tap("ToggleUser"); a.ScrollToEnd("UserCentreList"); a.Tap("RowPassword"); a.PassParentGate(); }
        ),
        ["notice"] = ("LoginRegist", _ => GlobalCanvas.Instance!.OpenNotice("本地数据已重新建立", "旧文件已另存为：tervana.db.damaged-20261224000000")),
    };

    /// <summary>
    /// Clears the grating choice away, so that the taps after it reach the game and the frame
    /// measured is the game's own. With neither object shown it does nothing, which lets one action
    /// serve scenes with and without the choice.
    /// </summary>
    private static void CloseRaster(AppHarness app)
    {
        // The close button is preferred; only when it is missing while the choice picture is up is
        // the object named "1" tapped instead.
        if (app.IsShown("ButtonCloseRaster")) app.Tap("ButtonCloseRaster");
        else if (app.IsShown("ImageRaster")) app.Tap("1");
    }

    /// <summary>
    /// Hands out names rather than the actions themselves, so each case reads as a screen and a
    /// size in the test list, and the theory finds the action by its name.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (w, h) in new[] { (1366, 768), (1280, 720) })
        {
            // The 540 × 960 portrait window is taller than either screen, so the fitted size, not
            // the screen's own, is what the harness gets.
            var (ww, wh) = DesktopHost.FittedSize(540, 960, w, h);
            foreach (var screen in Screens.Keys) data.Add(screen, ww, wh);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_text_is_drawn_below_twelve_pixels(string screen, int width, int height)
    {
        // The name must be a key of Screens; the indexer throws on an unknown one.
        var (scene, open) = Screens[screen];
        // "welcome" and "sign-in" share a start scene and an empty action: only the stored
        // LoginInstructions value tells them apart. "welcome" starts with no preferences given,
        // and the other screens start with the value 1.
        using var app = new AppHarness(startScene: scene, prefs: screen == "welcome" ? null : p => p.SetInt(GameConst.LoginInstructions, 1));
        // Set before the first frames run, so that the scene and whatever the action opens are
        // laid out at the size under test.
        app.Host.ScreenSize = new Vector2(width, height);
        app.Run(0.3f);
        open(app);
        // Comes after the action, because opening a screen may bring a tip up over it; the half
        // second that follows lets the screen settle before it is drawn.
        app.PassTip();
        app.Run(0.5f);
        var r = new RecordingRenderer();
        app.Runtime.Render(r);
        // The hundredth of a pixel absorbs rounding: a height of 11.995 passes, while 11.98 fails
        // and is printed as "12.0 px". Distinct folds repeated texts of the same printed height
        // into one entry.
        var small = r.Ops.Where(o => o.Kind == "text" && o.Rect.Height < MinPixels - 0.01f)
            .Select(o => $"\"{o.Text}\" {o.Rect.Height.ToString("0.0", CultureInfo.InvariantCulture)} px").Distinct().ToList();
        // The small texts are gathered first and reported together, so one run names all that need
        // enlarging on this screen.
        Assert.True(small.Count == 0, $"{screen} at {width}×{height}: " + string.Join(", ", small));
    }
}
