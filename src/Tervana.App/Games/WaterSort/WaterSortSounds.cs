/*
 * Builds each clip from code on first read and keeps it in a static field, so later reads return
 * the same clip without synthesizing again. Most clips are short tones, joined by Sequence or
 * layered by Mix. Only the pour is painted sample by sample, in PaintPour, which lays filtered
 * noise first and then adds bubbles over it.
 */
namespace Tervana.App.Games.WaterSort;

/// <summary>The game's sounds, synthesized once: a tube lifting and settling, a bubbly pour, undo and the win.</summary>
public static class WaterSortSounds
{
    private static AudioClip? _pop, _put, _pour, _win, _undo, _panel, _done, _refuse;

    public static AudioClip Pop => _pop ??= Synth.Clip("wsp-pop", Synth.Tone(520, 940, 0.09f, Wave.Sine, 0.45f, 0.003f, 0.05f));
    public static AudioClip Put => _put ??= Synth.Clip("wsp-put", Synth.Tone(720, 380, 0.1f, Wave.Triangle, 0.4f, 0.003f, 0.06f));
    public static AudioClip Undo => _undo ??= Synth.Clip("wsp-undo", Synth.Sequence(
        Synth.Tone(660, 520, 0.07f, Wave.Sine, 0.35f), Synth.Tone(520, 400, 0.09f, Wave.Sine, 0.35f)));
    public static AudioClip Pour => _pour ??= Synth.Clip("wsp-pour", PaintPour(0.55f));
    /// <summary>
    /// The opening silence of the second layer equals the first three notes (3 × 0.1 s), so the
    /// high glide enters together with the long last note.
    /// </summary>
    public static AudioClip Win => _win ??= Synth.Clip("wsp-win", Synth.Mix(
        Synth.Sequence(Synth.Tone(523, 523, 0.1f, Wave.Triangle, 0.35f), Synth.Tone(659, 659, 0.1f, Wave.Triangle, 0.35f),
            Synth.Tone(784, 784, 0.1f, Wave.Triangle, 0.35f), Synth.Tone(1047, 1047, 0.35f, Wave.Triangle, 0.4f, 0.005f, 0.3f)),
        Synth.Sequence(Synth.Silence(0.3f), Synth.Tone(1568, 2093, 0.25f, Wave.Sine, 0.12f, 0.01f, 0.2f))));
    public static AudioClip TubeDone => _done ??= Synth.Clip("wsp-done", Synth.Mix(
        Synth.Tone(1319, 1319, 0.22f, Wave.Sine, 0.3f, 0.003f, 0.2f),
        Synth.Sequence(Synth.Silence(0.06f), Synth.Tone(1760, 1760, 0.2f, Wave.Sine, 0.22f, 0.003f, 0.18f))));
    /// <summary>A gentle low "uh-uh" for a tap that is not allowed: soft, never a buzzer.</summary>
    public static AudioClip Refuse => _refuse ??= Synth.Clip("wsp-refuse", Synth.Sequence(
        Synth.Tone(330, 300, 0.08f, Wave.Sine, 0.3f, 0.006f, 0.05f), Synth.Silence(0.03f),
        Synth.Tone(262, 230, 0.11f, Wave.Sine, 0.3f, 0.006f, 0.08f)));
    public static AudioClip PanelIn => _panel ??= Synth.Clip("wsp-panel", Synth.Tone(440, 880, 0.16f, Wave.Sine, 0.3f, 0.01f, 0.1f));

    /// <summary>Water running into a glass: a soft hiss under a run of rising bubbles.</summary>
    private static float[] PaintPour(float seconds)
    {
        int n = (int)(seconds * Synth.Rate);
        var s = new float[n];
        // The fixed seed gives the same noise and bubbles on each run.
        var rng = new Random(5);
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Synth.Rate;
            // Fades in over 0.04 s and out over the last 0.12 s, so the hiss has no click at
            // either end: at 0.02 s the factor is 0.5.
            float env = MathF.Min(1, t / 0.04f) * MathF.Min(1, (seconds - t) / 0.12f);
            // Moves 8% of the way towards a new random value in -1 to 1, which smooths the noise
            // into a dull hiss and keeps it inside that range.
            low += ((float)rng.NextDouble() * 2 - 1 - low) * 0.08f;
            s[i] = low * 0.5f * env;
        }
        float at = 0.01f;
        // A bubble lasts under 0.075 s, so stopping 0.08 s before the end leaves room for the last
        // one.
        while (at < seconds - 0.08f)
        {
            float f0 = 380 + (float)rng.NextDouble() * 520, len = 0.035f + (float)rng.NextDouble() * 0.04f;
            var bubble = Synth.Tone(f0, f0 * 1.9f, len, Wave.Sine, 0.22f, 0.003f, len * 0.6f);
            int start = (int)(at * Synth.Rate);
            for (int k = 0; k < bubble.Length && start + k < n; k++) s[start + k] += bubble[k];
            // The gap of 0.03 to 0.08 s can be shorter than a bubble, so neighbours may overlap
            // and add up; the clamp below bounds the sum.
            at += 0.03f + (float)rng.NextDouble() * 0.05f;
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }
}
