namespace Tervana.App.Games.BottleTap;

/// <summary>Confetti raining gently: over the closing scene, and over a level from the moment it is won.</summary>
public sealed class BTConfetti : Behaviour
{
    private float _next;
    private readonly Random _rng = new(5);

    /// <summary>Fills the screen at once (a win) instead of starting at the top and drifting down.</summary>
    public bool AllAtOnce { get; init; }

    protected override void OnFirstFrame()
    {
        if (!AllAtOnce) return;
        for (float y = 4.5f; y > -3.5f; y -= 1.5f) Burst(y);
    }

    protected override void OnFrame()
    {
        _next -= GameTime.DeltaTime;
        if (_next > 0) return;
        _next = 0.35f;
        Burst(5.4f);
    }

    private void Burst(float y)
    {
        var o = new SceneObject("ConfettiBurst") { LocalPosition = new Vector3((float)_rng.NextDouble() * 5 - 2.5f, y, 0) };
        o.Add(new BTParticles
        {
            Sprites = new[] { BTArt.Drop, BTArt.Sparkle, BTArt.Shard },
            Tints = BTArt.Palette.SelectMany(p => new[] { p.Glass, p.Cap }).ToArray(),
            Count = 8,
            Direction = 270,
            Spread = 50,
            SpeedMin = 0.5f,
            SpeedMax = 1.8f,
            Gravity = -1.2f,
            Life = 4.5f,
            Spin = 300,
            Radius = 0.8f,
            StartScale = 1.2f,
            EndScale = 1f,
        });
    }
}
