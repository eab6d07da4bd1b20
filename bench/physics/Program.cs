using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tervana.Engine;
using Tervana.Engine.Hosting;
using Tervana.Engine.Physics;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

// Physics step costs: a pile of bodies in a box, in contact, stepped at the fixed 0.02 s.
// Run: dotnet run -c Release --project bench/physics [-- bodies N steps M]
int bodies = Arg("bodies", 300);
int steps = Arg("steps", 1000);
Console.WriteLine($"{bodies} bodies (boxes and circles) piled 20 rows deep in a box {2 * HalfSpan(bodies) + 0.7f:0.0} wide, {steps} steps of 0.02 s, after 1 warm-up run");

RunEngine(bodies, steps, sleep: true, triggers: 0, print: false); // JIT warm-up
RunEngine(bodies, steps, sleep: true, triggers: 0, print: true);
RunEngine(bodies, steps, sleep: true, triggers: 60, print: true);
RunRaw(bodies, steps, sleep: true);

// Looks for the name anywhere in the arguments and reads the word after it. A missing name or
// value gives the fallback, while a value that is no whole number throws.
int Arg(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}

// The box widens with the count so the pile stays 20 rows deep (300 bodies: 15 columns, 7.0 wide inside): a
// deeper pile would overflow the walls, and the figures for different counts would compare different scenes.
static int Columns(int count) => Math.Max(15, (count + 19) / 20);

// Half the span of the columns' centres; the walls' inner faces stand 0.35 beyond it.
static float HalfSpan(int count) => (Columns(count) - 1) * 0.45f / 2;
// Both engines build the same walls and count escapes the same way, so their figures compare one box.
static float WallX(int count) => HalfSpan(count) + 0.6f;
static bool Escaped(float x, float y, int count) => MathF.Abs(x) > HalfSpan(count) + 0.45f || y < -0.1f;

static (Vector2 Position, bool Circle) Slot(int i, int count)
{
    // Rows 0.45 apart, so the pile is in contact from the first steps.
    int columns = Columns(count);
    int col = i % columns, row = i / columns;
    return (new Vector2(-HalfSpan(count) + col * 0.45f + (row % 2) * 0.05f, 0.3f + row * 0.45f), (i % 3) == 0);
}

static void RunEngine(int count, int steps, bool sleep, int triggers, bool print)
{
    AetherSettings.AllowSleep = sleep;
    var dir = Path.Combine(Path.GetTempPath(), "tervana-physics-bench-" + Environment.ProcessId);
    using (var host = new HeadlessHost(dir))
    {
        float wall = WallX(count);
        Wall(new Vector2(0, -0.25f), new Vector2(2 * wall + 0.5f, 0.5f));
        Wall(new Vector2(-wall, 6), new Vector2(0.5f, 12));
        Wall(new Vector2(wall, 6), new Vector2(0.5f, 12));
        var pile = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var (p, circle) = Slot(i, count);
            var o = new SceneObject($"Body{i}") { Position = new Vector3(p, 0) };
            o.Add(new Rigidbody2D());
            if (circle) o.Add(new CircleCollider2D { Radius = 0.2f });
            else o.Add(new BoxCollider2D { Size = new Vector2(0.4f, 0.4f) });
            pile.Add(o);
        }
        var sweepers = new List<SceneObject>();
        for (int i = 0; i < triggers; i++)
        {
            var o = new SceneObject($"Trigger{i}") { Position = new Vector3(-5 + i % 10, 0.5f + i / 10 * 1.5f, 0) };
            o.Add(new CircleCollider2D { Radius = 0.15f, IsTrigger = true });
            sweepers.Add(o);
        }
        var world = PhysicsWorld.For(host.Runtime);
        var times = new double[steps];
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < steps; s++)
        {
            // Transform-moved triggers sweep left and right through the pile, as bullets and pick-ups would.
            float dx = MathF.Sin(s * 0.05f) * 0.1f;
            foreach (var t in sweepers) t.Position2 += new Vector2(dx, 0);
            sw.Restart();
            world.Step(0.02f);
            times[s] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        float top = pile.Max(o => o.Position.Y);
        int escaped = pile.Count(o => Escaped(o.Position.X, o.Position.Y, count));
        int awake = pile.Count(o => o.Get<Rigidbody2D>()!.IsAwake);
        if (print)
        {
            string what = $"engine, sleeping {(sleep ? "allowed" : "off")}" + (triggers > 0 ? $", +{triggers} transform-moved triggers" : "");
            Report(what, times, $"{alloc / steps / 1024.0:0.0} KiB allocated per step, pile top {top:0.00}, {escaped} outside the box, {awake} awake at the end");
        }
    }
    try { Directory.Delete(dir, true); } catch (IOException) { }
    AetherSettings.AllowSleep = true;

    static void Wall(Vector2 centre, Vector2 size)
    {
        var o = new SceneObject("Wall") { Position = new Vector3(centre, 0) };
        o.Add(new Rigidbody2D { BodyType = RigidbodyType2D.Static });
        o.Add(new BoxCollider2D { Size = size });
    }
}

// The same pile straight on the solver, to show what the engine layer adds.
static void RunRaw(int count, int steps, bool sleep)
{
    AetherSettings.AllowSleep = sleep;
    var world = new AWorld(new AVec(0, -9.81f));
    float wall = WallX(count);
    world.CreateRectangle(2 * wall + 0.5f, 0.5f, 1, new AVec(0, -0.25f), 0, ABodyType.Static);
    world.CreateRectangle(0.5f, 12, 1, new AVec(-wall, 6), 0, ABodyType.Static);
    world.CreateRectangle(0.5f, 12, 1, new AVec(wall, 6), 0, ABodyType.Static);
    var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
    for (int i = 0; i < count; i++)
    {
        var (p, circle) = Slot(i, count);
        var b = circle
            ? world.CreateCircle(0.2f, 1f / (MathF.PI * 0.04f), new AVec(p.X, p.Y), ABodyType.Dynamic)
            : world.CreateRectangle(0.4f, 0.4f, 1f / 0.16f, new AVec(p.X, p.Y), 0, ABodyType.Dynamic);
        b.AngularDamping = 0.05f;
        foreach (var f in b.FixtureList) f.Friction = 0.4f;
        bodies.Add(b);
    }
    var times = new double[steps];
    var sw = new Stopwatch();
    long alloc0 = GC.GetAllocatedBytesForCurrentThread();
    for (int s = 0; s < steps; s++)
    {
        sw.Restart();
        world.Step(0.02f);
        times[s] = sw.Elapsed.TotalMilliseconds;
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    int awake = world.BodyList.Count(b => b.Awake && b.BodyType == ABodyType.Dynamic);
    int escaped = bodies.Count(b => Escaped(b.Position.X, b.Position.Y, count));
    Report($"solver alone, sleeping {(sleep ? "allowed" : "off")}", times, $"{alloc / steps / 1024.0:0.0} KiB allocated per step, {world.ContactCount} contacts, {escaped} outside the box, {awake} awake at the end");
    AetherSettings.AllowSleep = true;
}

// Sorts a copy, leaving the times in step order. With 1000 steps, p50 is the entry at index 500
// and p95 the one at 950.
static void Report(string what, double[] times, string extra)
{
    double mean = times.Average();
    var sorted = times.OrderBy(t => t).ToArray();
    Console.WriteLine($"  {what}: mean {mean:0.000} ms/step, p50 {sorted[sorted.Length / 2]:0.000}, p95 {sorted[(int)(sorted.Length * 0.95)]:0.000}, max {sorted[^1]:0.000}; {extra}");
}
