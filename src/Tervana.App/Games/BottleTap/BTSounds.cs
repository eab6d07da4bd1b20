/*
 * Builds each clip the first time its property is read and keeps it in a static field, so later
 * reads return the same AudioClip without synthesizing again. Each property shapes its sound from
 * Synth.Tone calls, layered with Synth.Mix or played in a row with Synth.Sequence, and gives it to
 * Synth.Clip under its own name. No set-up call is needed, and the first read of a sound carries
 * the cost of making it.
 */
namespace Tervana.App.Games.BottleTap;

/// <summary>The game's sounds, synthesized once: a fizzy pop, a star's twinkle, a teleporter's whoosh, a glassy burst, a gulp and a win tune.</summary>
public static class BTSounds
{
    /// <summary>
    /// Null until the matching property is first read; ??= then fills it, and nothing in this class
    /// clears it again.
    /// </summary>
    private static AudioClip? _pop, _canPop, _star, _portal, _burst, _gulp, _win, _lost, _miss, _ice;

    public static AudioClip Pop => _pop ??= Synth.Clip("bt-pop", Synth.Mix(
        Synth.Tone(900, 260, 0.09f, Wave.Sine, 0.6f, 0.001f, 0.05f),
        Synth.Tone(3000, 3000, 0.18f, Wave.Noise, 0.12f, 0.002f, 0.15f, seed: 4)));

    public static AudioClip CanPop => _canPop ??= Synth.Clip("bt-can", Synth.Mix(
        Synth.Tone(1400, 500, 0.06f, Wave.Triangle, 0.45f, 0.001f, 0.04f),
        Synth.Tone(5000, 5000, 0.3f, Wave.Noise, 0.14f, 0.002f, 0.28f, seed: 9)));

    public static AudioClip Star => _star ??= Synth.Clip("bt-star", Synth.Sequence(
        Synth.Tone(1319, 1319, 0.07f, Wave.Sine, 0.35f), Synth.Tone(1760, 1760, 0.14f, Wave.Sine, 0.35f, 0.003f, 0.12f)));

    public static AudioClip Portal => _portal ??= Synth.Clip("bt-portal", Synth.Tone(300, 1200, 0.22f, Wave.Triangle, 0.3f, 0.01f, 0.1f));

    public static AudioClip Burst => _burst ??= Synth.Clip("bt-burst", Synth.Mix(
        Synth.Tone(4000, 4000, 0.35f, Wave.Noise, 0.3f, 0.001f, 0.3f, seed: 2),
        Synth.Tone(2600, 1800, 0.25f, Wave.Sine, 0.2f, 0.001f, 0.2f)));

    public static AudioClip Gulp => _gulp ??= Synth.Clip("bt-gulp", Synth.Tone(260, 90, 0.25f, Wave.Sine, 0.55f, 0.01f, 0.1f));

    /// <summary>
    /// The notes at 523, 659, 784 and 1047 Hz are C, E, G and the C above, a rising major chord
    /// whose last note is held longest, 0.4 against 0.12.
    /// </summary>
    public static AudioClip Win => _win ??= Synth.Clip("bt-win", Synth.Sequence(
        Synth.Tone(523, 523, 0.12f, Wave.Triangle, 0.4f), Synth.Tone(659, 659, 0.12f, Wave.Triangle, 0.4f),
        Synth.Tone(784, 784, 0.12f, Wave.Triangle, 0.4f), Synth.Tone(1047, 1047, 0.4f, Wave.Triangle, 0.45f, 0.005f, 0.3f)));

    /// <summary>Ice cracking: a sharp crunch with a glassy tinkle after it.</summary>
    public static AudioClip Ice => _ice ??= Synth.Clip("bt-ice", Synth.Mix(
        Synth.Tone(6000, 6000, 0.12f, Wave.Noise, 0.35f, 0.001f, 0.1f, seed: 7),
        Synth.Sequence(Synth.Tone(2093, 2093, 0.06f, Wave.Sine, 0.2f), Synth.Tone(2637, 2637, 0.12f, Wave.Sine, 0.18f, 0.002f, 0.1f))));

    /// <summary>A soft, low knock for a tap that finds nothing to pop.</summary>
    public static AudioClip Miss => _miss ??= Synth.Clip("bt-miss", Synth.Tone(330, 220, 0.08f, Wave.Sine, 0.25f, 0.003f, 0.06f));

    public static AudioClip Lost => _lost ??= Synth.Clip("bt-lost", Synth.Sequence(
        Synth.Tone(440, 440, 0.14f, Wave.Triangle, 0.35f), Synth.Tone(349, 330, 0.3f, Wave.Triangle, 0.35f, 0.005f, 0.2f)));
}
