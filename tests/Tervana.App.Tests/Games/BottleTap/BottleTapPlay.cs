using Tervana.App.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
using Tervana.Engine.Input;
using Tervana.Engine.Physics;

namespace Tervana.App.Tests.Games.BottleTap;

/// <summary>Plays bottle tap scenes as a child would: taps pieces on screen, a swinging one when it points right.</summary>
internal static class BottleTapPlay
{
    public static BTGameManager Manager => BTGameManager.instance ?? throw new Xunit.Sdk.XunitException("No bottle tap manager is running.");

    public static string PieceName(BTLevel level, int index) => (level.Pieces[index].Kind == BTPieceKind.Can ? "Can" : "Bottle") + index;

    /// <summary>Taps the piece; a pivot bottle is tapped on the frame it will stand at its marked angle.</summary>
    public static void TapPiece(AppHarness app, BTLevel level, int index)
    {
        var piece = level.Pieces[index];
        var o = app.Find(PieceName(level, index));
        if (piece.Mount == BTMount.Pivot)
        {
            var swing = o.Get<BTSwing>()!;
            // The tap lands after the next frame: tap on the frame whose next one is nearest the mark, so a
            // quick swing is not skipped past.
            float dt = app.Host.FrameStep;
            bool ready = app.Host.RunUntil(() =>
            {
                double next = swing.Clock + dt;
                float off = MathF.Abs(swing.TargetAngle(next) - piece.SwingAt);
                float sweep = MathF.Abs(swing.TargetAngle(next + dt) - swing.TargetAngle(next));
                return off <= sweep / 2 + 0.05f;
            }, 20f);
            Assert.True(ready, $"the swinging bottle {index} never pointed at {piece.SwingAt}°");
        }
        app.Tap(o);
    }

    /// <summary>Opens a level scene and lets it settle (the fade lifts, bottles rest on their shelves).</summary>
    public static void Open(AppHarness app, string scene)
    {
        SceneManager.LoadScene(scene);
        app.Run(0.5f);
        Assert.Equal(scene, app.ActiveScene);
    }

    /// <summary>Puts the finger down on a piece and lifts it in the next frame: one frame per tap, so taps can follow at once.</summary>
    public static void QuickTap(AppHarness app, SceneObject o)
    {
        var at = app.Host.ScreenPointOf(o);
        app.Host.Inject(InputEvent.Move(at));
        app.Host.Inject(InputEvent.Down(at));
        app.Host.Step();
        app.Host.Inject(InputEvent.Up(at));
    }

    /// <summary>
    /// Plays a plan in the open level, each tap its wait after the one before (the level has been open for
    /// <see cref="BTPlans.Opening"/> already); a tap at the mark waits for the swinging bottle. Then waits for
    /// the level to end: true when it was won.
    /// </summary>
    public static bool Play(AppHarness app, BTLevel level, IReadOnlyList<BTTap> plan)
    {
        for (int k = 0; k < plan.Count; k++)
        {
            var tap = plan[k];
            float wait = k == 0 ? tap.Wait - BTPlans.Opening : tap.Wait;
            if (wait > 0) app.Run(wait);
            if (tap.AtMark) TapPiece(app, level, tap.Piece);
            else if (app.TryFind(PieceName(level, tap.Piece)) is { } o) QuickTap(app, o);
        }
        app.Host.RunUntil(() => Manager.Won || Manager.Lost, 10f);
        return Manager.Won;
    }
}
