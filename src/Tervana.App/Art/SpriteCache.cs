namespace Tervana.App.Art;

/// <summary>
/// Pictures painted in code, kept once per key for the process: painting is slow and every scene of a game
/// asks for the same pictures again. Keys carry their owner's prefix so the games never share one by chance.
/// </summary>
public static class SpriteCache
{
    private static readonly Dictionary<string, Sprite> Painted = new();

    public static Sprite Get(string key, Func<Sprite> paint)
    {
        // Level layouts and pictures may be asked for from a test's worker threads at once.
        lock (Painted)
        {
            if (!Painted.TryGetValue(key, out var s)) Painted[key] = s = paint();
            return s;
        }
    }
}
