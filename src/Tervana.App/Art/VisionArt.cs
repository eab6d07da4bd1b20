namespace Tervana.App.Art;

/// <summary>The vision check's own pictures: the answer pad's arrows, white, tinted where used.</summary>
public static class VisionArt
{
    private static readonly Sprite?[] Arrows = new Sprite?[4];

    /// <summary>A bold arrow toward <paramref name="side"/>, as big as the E's bars are to a child.</summary>
    public static Sprite Arrow(Tumble side) => Arrows[(int)side] ??= Paint(side);

    private static Sprite Paint(Tumble side)
    {
        const int m = 128;
        var c = new PixelCanvas(m, m);
        // Pointing right, then turned: a shaft and a head, with rounded corners from the canvas's edge smoothing.
        var right = new[]
        {
            new Vector2(0.16f, 0.40f), new Vector2(0.56f, 0.40f), new Vector2(0.56f, 0.20f), new Vector2(0.88f, 0.50f),
            new Vector2(0.56f, 0.80f), new Vector2(0.56f, 0.60f), new Vector2(0.16f, 0.60f),
        };
        Vector2 Turn(Vector2 p) => side switch
        {
            Tumble.Down => new Vector2(1 - p.Y, p.X),
            Tumble.Left => new Vector2(1 - p.X, 1 - p.Y),
            Tumble.Up => new Vector2(p.Y, 1 - p.X),
            _ => p,
        };
        c.Polygon(right.Select(p => Turn(p) * m).ToArray(), Color.White);
        return c.ToSprite("icon-arrow-" + side.ToString().ToLowerInvariant(), 100);
    }
}
