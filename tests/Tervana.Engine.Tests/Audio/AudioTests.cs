/*
 * Checks which sounds reach the audio device and what happens when there is none. Each test makes
 * its own host, whose RecordedAudio notes the sounds played instead of sounding them, and compares
 * that record or the logged warnings with the expected list.
 */
using System.Numerics;
using Tervana.Engine.Audio;

namespace Tervana.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The returned list goes on filling as the runtime logs, so call this before the first sound;
    /// earlier warnings are not in it.
    /// </summary>
    private static List<string> Warnings(TestHost t)
    {
        var list = new List<string>();
        t.Runtime.Log.Logged += (message, _, kind) => { if (kind == LogKind.Warning) list.Add(message); };
        return list;
    }

    [Fact]
    public void A_source_plays_its_clip_at_its_volume_and_stops_with_its_object()
    {
        using var t = new TestHost();
        AudioSource? source = null;
        t.LoadScene("Sound", () => source = new SceneObject("Speaker").Add(new AudioSource { Clip = Synth.Click(), Volume = 0.4f, Loop = true }));
        source!.Play();
        AudioPlayer.PlayClipAtPoint(Synth.Click(), Vector3.Zero, 0.7f);
        // The record keeps the order of the calls. A clip played at a point has no source to set
        // Loop on and is recorded as not looping.
        Assert.Equal(new[] { ("click", 0.4f, true), ("click", 0.7f, false) }, t.Host.RecordedAudio.Played.Select(p => (p.Clip.Name, p.Volume, p.Loop)));
        Assert.True(source.IsPlaying);
        source.Owner.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_sound_is_silent_with_one_warning_however_it_is_played()
    {
        using var t = new TestHost();
        t.Host.RecordedAudio.Available = false;
        var warnings = Warnings(t);
        AudioSource? source = null;
        t.LoadScene("Sound", () => source = new SceneObject("Speaker").Add(new AudioSource { Clip = Synth.Click() }));
        AudioPlayer.ReportNoDevice(t.Runtime, "no device here");
        source!.Play();
        AudioPlayer.PlayClipAtPoint(Synth.Click(), Vector3.Zero);
        source.PlayOneShot(Synth.Click());
        Assert.Equal(new[] { "No audio device: sounds are off (no device here)." }, warnings);
        Assert.Empty(t.Host.RecordedAudio.Played);
        Assert.False(source.IsPlaying);

        // A new runtime (the next test run, a restart) warns again, once, at its first sound.
        using var t2 = new TestHost();
        t2.Host.RecordedAudio.Available = false;
        var warnings2 = Warnings(t2);
        AudioPlayer.PlayClipAtPoint(Synth.Click(), Vector3.Zero);
        AudioPlayer.PlayClipAtPoint(Synth.Click(), Vector3.Zero);
        // Nobody reported a reason to this runtime, so the text has no part in brackets.
        Assert.Equal(new[] { "No audio device: sounds are off." }, warnings2);
    }
}
