namespace Tervana.Engine;

/// <summary>The shared random generator. Tests seed it to make draws repeatable.</summary>
public static class GameRandom
{
    // A seeded generator belongs to the flow that seeded it, so tests running side by side keep their own
    // repeatable draws; unseeded draws share the thread-safe generator.
    private static readonly AsyncLocal<Random?> s_seeded = new();

    private static Random Generator => s_seeded.Value ?? Random.Shared;

    public static void Seed(int seed) => s_seeded.Value = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble never returns 1; scale by the next float above 1 so max itself can come out.
        double t = Generator.NextDouble() * (1.0 + 1e-7);
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>A whole number in [min, max): the upper bound is excluded; min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);

    /// <summary>A value in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
