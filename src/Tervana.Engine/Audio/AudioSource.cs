using System.Numerics;

namespace Tervana.Engine.Audio;

/// <summary>Plays a clip from an object: volume, loop, play and stop. Stops when its object is switched off or removed.</summary>
public sealed class AudioSource : Behaviour
{
    private int _handle;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnActivate { get; set; }
    public bool Mute { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_handle != 0) Output?.SetVolume(_handle, Mute ? 0 : _volume);
        }
    }

    private static Hosting.IAudioOutput? Output => Runtime.Current?.Platform.Audio;

    public bool IsPlaying => _handle != 0 && Output?.IsPlaying(_handle) == true;

    public void Play()
    {
        Stop();
        if (Clip == null) return;
        _handle = AudioPlayer.Start(Clip, Mute ? 0 : _volume, Loop);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) =>
        AudioPlayer.Start(clip, Mute ? 0 : _volume * volumeScale, false);

    public void Stop()
    {
        if (_handle != 0) Output?.StopPlaying(_handle);
        _handle = 0;
    }

    protected internal override void OnActivate()
    {
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate() => Stop();
    protected internal override void OnRemove() => Stop();
}

/// <summary>Clips played once, not tied to an object; silent (with one warning) when there is no audio device.</summary>
public static class AudioPlayer
{
    /// <summary>
    /// The one warning that sound is off, said at once with the host's reason; later plays stay quiet.
    /// Without it the warning comes with the first sound played.
    /// </summary>
    public static void ReportNoDevice(Runtime runtime, string reason)
    {
        if (runtime.AudioOffReported) return;
        runtime.AudioOffReported = true;
        GameLog.Warning($"No audio device: sounds are off ({reason}).");
    }

    /// <summary>A clip played once at a point. Sound is not positional here, so the point only documents intent.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) => Start(clip, volume, false);

    internal static int Start(AudioClip clip, float volume, bool loop)
    {
        var rt = Runtime.Current;
        var output = rt?.Platform.Audio;
        if (output == null) return 0;
        if (!output.Available)
        {
            if (!rt!.AudioOffReported)
            {
                rt.AudioOffReported = true;
                GameLog.Warning("No audio device: sounds are off.");
            }
            return 0;
        }
        try
        {
            return output.Play(clip, Math.Clamp(volume, 0f, 1f), loop);
        }
        catch (Exception e)
        {
            GameLog.Exception(e);
            return 0;
        }
    }
}
