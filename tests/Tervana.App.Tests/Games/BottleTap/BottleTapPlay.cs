using Tervana.App.Games.BottleTap;
using Tervana.App.Tests.Harness;
using Tervana.Engine;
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
            var body = o.Get<Rigidbody2D>()!;
            // The tap lands after the next frame's physics: aim at where the bottle will be then.
            bool ready = app.Host.RunUntil(() =>
                MathF.Abs(BTLevels.Wrap(body.Rotation + body.AngularVelocity * app.Host.FrameStep - piece.SwingAt)) < 0.8f, 20f);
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

    /// <summary>Pops every carrier and waits for the win; false if the caps all came down short.</summary>
    public static bool PlayToWin(AppHarness app, BTLevel level, bool lastFirst = false)
    {
        for (int k = 0; k < level.Pieces.Count; k++)
        {
            int i = lastFirst ? level.Pieces.Count - 1 - k : k;
            if (level.Pieces[i].Decoy) continue;
            TapPiece(app, level, i);
            // Long enough for a recoil to play out before the next tap.
            if (lastFirst) app.Run(0.5f);
        }
        return app.Host.RunUntil(() => Manager.Won, 10f);
    }
}
