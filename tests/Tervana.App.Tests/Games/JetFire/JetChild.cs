using Tervana.App.Games.JetFire;
using Tervana.Engine;
using Tervana.Engine.Physics;

namespace Tervana.App.Tests.Games.JetFire;

/// <summary>How a simulated child plays a run: what it holds each frame, given the run as it stands.</summary>
public enum JetChildStyle
{
    /// <summary>Keeps the pilot about the middle of the sky, flying when below it and letting go above it.</summary>
    Middle,
    /// <summary>Touches nothing.</summary>
    Idle,
    /// <summary>Holds fly the whole time, so the pilot rides the ceiling.</summary>
    HoldFly,
    /// <summary>Fires all the time and steers to the free height nearest its own among what is coming.</summary>
    Dodger,
}

/// <summary>
/// A simulated child playing one jet run in the real play scene, through the fly and fire controls, until
/// the pilot goes down or the time is up. What hurt the pilot last is read off the hazards touching it.
/// </summary>
public static class JetChild
{
    public sealed record Outcome(double Seconds, bool Survived, string Cause);

    /// <summary>What in a run hurts the pilot, by the names its objects carry.</summary>
    internal static readonly string[] HazardNames = { "Hurt", "Trap", "EBomb", "EnemyFly", "EBullet", "EGunStay" };

    /// <param name="tags">the account's tags, whose age part picks the row.</param>
    public static Outcome Play(JetChildStyle style, string tags, int seed, float maxSeconds)
    {
        using var run = new JetRun(seed, scene: "JetFire");
        GameStatic.User_tag = tags;
        run.App.Runtime.LoadScene("JetFirePlay");
        run.App.Host.Step();
        var player = run.Player;
        var body = player.Owner;
        double start = run.Time;
        int lastHP = player.HP;
        string cause = "";
        bool flying = false, firing = false;

        void Hold(bool fly, bool fire)
        {
            if (fly != flying) { if (fly) player.JumpBtnDown(); else player.JumpBtnUp(); flying = fly; }
            if (fire != firing) { if (fire) player.FireBtnDown(); else player.FireBtnUp(); firing = fire; }
        }

        while (run.Time - start < maxSeconds)
        {
            if (!body.ActiveSelf || player.HP < 1) return new Outcome(run.Time - start, false, cause);
            float y = body.Position.Y;
            switch (style)
            {
                case JetChildStyle.Middle: Hold(y < JetFirePlayScene.CameraPosition.Y, false); break;
                case JetChildStyle.HoldFly: Hold(true, false); break;
                case JetChildStyle.Dodger: Hold(DodgeUp(run, y), true); break;
            }
            var close = Near(run).ToList();
            run.App.Host.Step();
            // A bullet or a touched enemy hides itself as it hits, so one seen close before the step counts too.
            if (player.HP < lastHP) cause = (Near(run).FirstOrDefault() ?? close.FirstOrDefault(c => !c.Owner.ActiveInHierarchy) ?? close.FirstOrDefault())?.Owner.Name ?? cause;
            lastHP = player.HP;
        }
        return new Outcome(maxSeconds, true, "");
    }

    private static IEnumerable<Collider2D> Hazards(JetRun run) =>
        run.App.Runtime.Objects
            .Where(o => o.ActiveInHierarchy && HazardNames.Any(n => o.Name.Contains(n, StringComparison.Ordinal)))
            .Select(o => o.Get<Collider2D>())
            .OfType<Collider2D>();

    /// <summary>Hazards touching the pilot or about to.</summary>
    private static IEnumerable<Collider2D> Near(JetRun run)
    {
        var me = run.Player.Owner.Get<Collider2D>()!.Bounds;
        var grown = new Engine.Rendering.RectF(me.X - 0.5f, me.Y - 0.3f, me.Width + 1f, me.Height + 0.6f);
        return Hazards(run).Where(c => c.Bounds.Overlaps(grown));
    }

    /// <summary>
    /// Picks the free height nearest the pilot's among the hazards within the next stretch of flight, and
    /// says whether to climb toward it.
    /// </summary>
    private static bool DodgeUp(JetRun run, float y)
    {
        var me = run.Player.Owner.Get<Collider2D>()!.Bounds;
        float half = me.Height / 2 + 0.35f;
        float left = me.X - 0.3f, right = me.XMax + 4.5f;
        var near = Hazards(run).Select(c => c.Bounds).Where(b => b.XMax > left && b.X < right).ToList();
        float best = y, bestDistance = float.MaxValue;
        for (float h = JetFirePlayScene.GroundTop + half; h <= 5.6f; h += 0.25f)
        {
            bool clear = near.All(b => b.YMax < h - half || b.Y > h + half);
            if (!clear) continue;
            float d = MathF.Abs(h - y);
            if (d < bestDistance) { bestDistance = d; best = h; }
        }
        return best > y + 0.1f || (best >= y - 0.1f && run.Player.rg2D!.Velocity.Y < -1f);
    }
}
