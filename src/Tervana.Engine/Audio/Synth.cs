namespace Tervana.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>Builds the app's sounds in code: tones with envelopes, sweeps, chords and noise bursts.</summary>
public static class Synth
{
    public const int Rate = 44100;

    /// <summary>A note: frequency sweeping from <paramref name="from"/> to <paramref name="to"/> Hz with a short attack and a decay.</summary>
    public static float[] Tone(float from, float to, float seconds, Wave wave = Wave.Sine, float volume = 0.5f, float attack = 0.005f, float release = 0.08f, int seed = 1)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var s = new float[n];
        double phase = 0;
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = from + (to - from) * (i / (float)n);
            phase += f / Rate;
            double x = phase - Math.Floor(phase);
            float v = wave switch
            {
                Wave.Sine => MathF.Sin((float)(x * 2 * Math.PI)),
                Wave.Square => x < 0.5 ? 0.6f : -0.6f,
                Wave.Triangle => (float)(4 * Math.Abs(x - 0.5) - 1),
                Wave.Saw => (float)(2 * x - 1) * 0.7f,
                _ => (float)(rng.NextDouble() * 2 - 1),
            };
            float env = MathF.Min(1, t / MathF.Max(attack, 1e-4f)) * MathF.Min(1, (seconds - t) / MathF.Max(release, 1e-4f));
            s[i] = v * volume * MathF.Max(0, env);
        }
        return s;
    }

    /// <summary>Several parts laid one after another.</summary>
    public static float[] Sequence(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>Parts played together, clipped to [-1, 1].</summary>
    public static float[] Mix(params float[][] parts)
    {
        int n = parts.Max(p => p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return s;
    }

    public static float[] Silence(float seconds) => new float[Math.Max(1, (int)(seconds * Rate))];

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    /// <summary>A short, soft click for buttons.</summary>
    public static AudioClip Click() => Clip("click", Tone(880, 660, 0.06f, Wave.Triangle, 0.35f, 0.002f, 0.04f));

    /// <summary>A rising three-note chime for success.</summary>
    public static AudioClip Chime() => Clip("chime", Sequence(
        Tone(523, 523, 0.09f, Wave.Sine, 0.4f), Tone(659, 659, 0.09f, Wave.Sine, 0.4f), Tone(784, 784, 0.22f, Wave.Sine, 0.45f, 0.005f, 0.18f)));

    /// <summary>A low, gentle bump for a refusal.</summary>
    public static AudioClip Bump() => Clip("bump", Tone(220, 160, 0.14f, Wave.Triangle, 0.4f));
}
