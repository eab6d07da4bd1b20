/*
 * Builds four interface sounds through Synth on first use and keeps them in static fields. Each
 * Play method reads its clip's property, which fills the field if it is still null, so no set-up
 * call has to come first.
 */
namespace Tervana.App.Art;

/// <summary>The app's interface sounds, synthesized once.</summary>
public static class Sounds
{
    /// <summary>
    /// Null means not synthesized yet; nothing here resets a field, so a finished clip is reused.
    /// </summary>
    private static AudioClip? _click, _chime, _bump, _fanfare;

    public static AudioClip Click => _click ??= Synth.Click();
    public static AudioClip Chime => _chime ??= Synth.Chime();
    public static AudioClip Bump => _bump ??= Synth.Bump();
    /// <summary>The daily surprise: a rising arpeggio over a soft chord, then a sparkle.</summary>
    public static AudioClip Fanfare => _fanfare ??= Synth.Clip("fanfare", Synth.Sequence(
        Synth.Tone(523, 523, 0.1f, Wave.Triangle, 0.35f), Synth.Tone(659, 659, 0.1f, Wave.Triangle, 0.35f),
        Synth.Tone(784, 784, 0.1f, Wave.Triangle, 0.35f),
        Synth.Mix(Synth.Tone(1047, 1047, 0.45f, Wave.Sine, 0.35f, 0.005f, 0.3f), Synth.Tone(659, 659, 0.45f, Wave.Triangle, 0.2f, 0.005f, 0.3f),
            Synth.Tone(784, 784, 0.45f, Wave.Triangle, 0.2f, 0.005f, 0.3f)),
        Synth.Tone(1568, 2093, 0.18f, Wave.Sine, 0.2f, 0.002f, 0.15f)));

    /// <summary>
    /// The first call also pays for synthesis; reading Click earlier moves that cost ahead of the
    /// first tap.
    /// </summary>
    public static void PlayClick() => AudioPlayer.PlayClipAtPoint(Click, Vector3.Zero, 0.6f);
    public static void PlayChime() => AudioPlayer.PlayClipAtPoint(Chime, Vector3.Zero, 0.7f);
    public static void PlayFanfare() => AudioPlayer.PlayClipAtPoint(Fanfare, Vector3.Zero, 0.8f);
    public static void PlayBump() => AudioPlayer.PlayClipAtPoint(Bump, Vector3.Zero, 0.6f);
}
