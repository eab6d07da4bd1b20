/*
 * Makes each interface sound on its first use, keeps the clip in a static field and plays it at
 * the world origin with a fixed volume, so repeat plays skip the synthesis.
 */
namespace Tervana.App;

/// <summary>The app's interface sounds, synthesized once.</summary>
public static class Sounds
{
    private static AudioClip? _click, _chime, _bump;

    public static AudioClip Click => _click ??= Synth.Click();
    public static AudioClip Chime => _chime ??= Synth.Chime();
    public static AudioClip Bump => _bump ??= Synth.Bump();

    public static void PlayClick() => AudioPlayer.PlayClipAtPoint(Click, Vector3.Zero, 0.6f);
    public static void PlayChime() => AudioPlayer.PlayClipAtPoint(Chime, Vector3.Zero, 0.7f);
    public static void PlayBump() => AudioPlayer.PlayClipAtPoint(Bump, Vector3.Zero, 0.6f);
}
