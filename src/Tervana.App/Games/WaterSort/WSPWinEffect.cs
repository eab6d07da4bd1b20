/*
 * Builds a burst of sprites under one root object and moves them by hand each frame. Template only
 * wraps the factory; when that runs, it fills the effect's piece list, which OnFrame then steps
 * through. The pieces hang from the root, so the effect ends by removing that one object.
 */
namespace Tervana.App.Games.WaterSort;

/// <summary>The celebration: confetti and sparkles burst from a point, fall, spin, fade and go.</summary>
public sealed class WSPWinEffect : Behaviour
{
    public const float Lifetime = 1.8f;

    private readonly List<(SceneObject Piece, Vector2 Velocity, float Spin)> _pieces = new();
    private float _age;

    public static Template Template(int pieces = 46, string name = "WinEffect") => new(name, () =>
    {
        var root = new SceneObject(name);
        var effect = root.Add(new WSPWinEffect());
        var rng = new Random();
        for (int i = 0; i < pieces; i++)
        {
            // Every fifth piece is a sparkle: of 46 pieces, 10 are sparkles and 36 confetti.
            bool sparkle = i % 5 == 0;
            var o = new SceneObject(sparkle ? "Sparkle" : "Confetti", root);
            var color = sparkle ? Color.Hex("#FFE46B") : WaterSortArt.LiquidColors[i % 8];
            o.Add(new SpriteDrawer { Sprite = sparkle ? WaterSortArt.Sparkle : WaterSortArt.Confetti, Tint = color, SortingLayer = "Effects" });
            float angle = (float)(rng.NextDouble() * Math.PI * 2), speed = 3f + (float)rng.NextDouble() * 5f;
            var v = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed + 4f);
            o.LocalAngle = (float)rng.NextDouble() * 360f;
            float scale = sparkle ? 1.4f : 1f + (float)rng.NextDouble() * 0.6f;
            o.LocalScale = new Vector3(scale, scale, 1);
            effect._pieces.Add((o, v, (float)(rng.NextDouble() * 2 - 1) * 540f));
        }
        return root;
    });

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _age += dt;
        // Stays at 1 until age 1.2, then falls evenly: 0.5 at 1.5, 0 at 1.8.
        float fade = Math.Clamp((Lifetime - _age) / 0.6f, 0f, 1f);
        for (int i = 0; i < _pieces.Count; i++)
        {
            var (piece, v, spin) = _pieces[i];
            v = new Vector2(v.X * (1 - 1.2f * dt), v.Y - 9f * dt);
            // The tuple is a copy; without writing it back, gravity and drag would not build up
            // from frame to frame.
            _pieces[i] = (piece, v, spin);
            piece.LocalPosition += new Vector3(v * dt, 0);
            piece.LocalAngle += spin * dt;
            var sprite = piece.Get<SpriteDrawer>()!;
            sprite.Tint = sprite.Tint.WithAlpha(fade);
        }
        if (_age >= Lifetime) Owner.Remove();
    }
}
