namespace Tervana.App.Games.JetFire;

/// <summary>The jet game's sounds, synthesized once: soft and short, so a long run never grates.</summary>
public static class JetFireSounds
{
    private static AudioClip? _click, _coin, _shoot, _enemyShoot, _explosion;

    public static AudioClip Click => _click ??= Synth.Click();

    /// <summary>Two bright rising notes.</summary>
    public static AudioClip Coin => _coin ??= Synth.Clip("jet-coin", Synth.Sequence(
        Synth.Tone(988, 988, 0.05f, Wave.Square, 0.18f, 0.002f, 0.02f), Synth.Tone(1319, 1319, 0.12f, Wave.Square, 0.16f, 0.002f, 0.1f)));

    /// <summary>A quick falling "pew".</summary>
    public static AudioClip PlayerShoot => _shoot ??= Synth.Clip("jet-shoot", Synth.Tone(1200, 500, 0.08f, Wave.Triangle, 0.22f, 0.002f, 0.05f));

    /// <summary>A lower, softer "pew" for the enemies.</summary>
    public static AudioClip EnemyShoot => _enemyShoot ??= Synth.Clip("jet-enemy-shoot", Synth.Tone(520, 260, 0.1f, Wave.Square, 0.12f, 0.002f, 0.07f));

    /// <summary>A puff of noise over a low thump.</summary>
    public static AudioClip Explosion => _explosion ??= Synth.Clip("jet-explosion", Synth.Mix(
        Synth.Tone(0, 0, 0.32f, Wave.Noise, 0.28f, 0.003f, 0.28f, seed: 7), Synth.Tone(140, 50, 0.3f, Wave.Sine, 0.45f, 0.003f, 0.25f)));
}
