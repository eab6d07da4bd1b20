namespace Tervana.App.Scripts.Tool;

/// <summary>Random picks from sequences, drawn with the engine's shared generator (seeded in tests).</summary>
public static class LinqExtensions
{
    /// <summary>
    /// An element at a uniformly random position, which <paramref name="index"/> receives. The sequence is
    /// enumerated once. An empty sequence raises <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static T GetRandom<T>(this IEnumerable<T> enumerable, out int index)
    {
        ArgumentNullException.ThrowIfNull(enumerable);
        var list = enumerable.ToList();
        if (list.Count == 0) throw new ArgumentOutOfRangeException(nameof(enumerable), "The sequence is empty.");
        index = GameRandom.Range(0, list.Count);
        return list[index];
    }

    public static T GetRandom<T>(this IEnumerable<T> enumerable) => enumerable.GetRandom(out _);
}
