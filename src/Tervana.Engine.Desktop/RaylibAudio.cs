using System.Runtime.InteropServices;
using Raylib_cs;
using Tervana.Engine.Audio;
using Tervana.Engine.Hosting;
using static Raylib_cs.Raylib;
using RlWave = Raylib_cs.Wave;

namespace Tervana.Engine.Desktop;

/// <summary>
/// Plays clips through raylib. Each clip is converted once to a 16-bit sound (cached by clip id); every
/// play gets its own alias of that sound, so the same clip can overlap itself. Looping plays are started
/// again by <see cref="Update"/> when they end. The device is opened on first use (the host asks after the
/// first frame). Without a sound device nothing plays and <see cref="Available"/> is false.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public bool Loop;
    }

    private readonly Dictionary<int, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _nextHandle;
    private bool _disposed;
    private readonly bool _enabled;
    private bool _opened;
    private bool _available;

    /// <summary>Whether sounds play; the first ask opens the device.</summary>
    public bool Available
    {
        get
        {
            Open();
            return _available;
        }
    }

    /// <summary>Why there is no sound, when <see cref="Available"/> is false.</summary>
    public string? Problem { get; private set; }

    public RaylibAudio(bool enabled = true)
    {
        _enabled = enabled;
        if (!enabled) Problem = "audio is switched off";
    }

    /// <summary>Opens the device once. Its failure is reported by the caller in one line, so the sound
    /// libraries' own messages (a screenful from ALSA on a machine without a card) are held back meanwhile.</summary>
    private void Open()
    {
        if (_opened || _disposed) return;
        _opened = true;
        if (!_enabled) return;
        SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietAlsa.Hold())
            InitAudioDevice();
        SetTraceLogLevel(DesktopHost.TraceLevel);
        _available = IsAudioDeviceReady();
        if (!_available) Problem = "no audio device could be opened";
    }

    /// <summary>Voices still held (playing or looping).</summary>
    public int VoiceCount => _voices.Count;

    public int Play(AudioClip clip, float volume, bool looping)
    {
        if (_disposed || clip.Samples.Length == 0 || !Available) return 0;
        var source = SoundOf(clip);
        // An alias of an invalid sound takes the process down: check first.
        if (!IsSoundValid(source)) return 0;
        var alias = LoadSoundAlias(source);
        if (!IsSoundValid(alias)) return 0;
        SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        PlaySound(alias);
        int handle = ++_nextHandle;
        _voices[handle] = new Voice { Sound = alias, Loop = looping };
        return handle;
    }

    public void StopPlaying(int handle)
    {
        if (!_voices.Remove(handle, out var v)) return;
        Release(v);
    }

    public bool IsPlaying(int handle) =>
        _voices.TryGetValue(handle, out var v) && (v.Loop || IsSoundPlaying(v.Sound));

    public void SetVolume(int handle, float volume)
    {
        if (_voices.TryGetValue(handle, out var v)) SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Once per frame: restarts loops that reached their end and releases finished voices.</summary>
    public void Update()
    {
        if (_voices.Count == 0) return;
        _ended.Clear();
        foreach (var (handle, v) in _voices)
        {
            if (IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) PlaySound(v.Sound);
            else _ended.Add(handle);
        }
        foreach (int h in _ended)
            if (_voices.Remove(h, out var v)) Release(v);
    }

    private static void Release(Voice v)
    {
        StopSound(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var s)) return s;
        var samples = clip.Samples;
        short* pcm = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < samples.Length; i++)
            {
                float x = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
                pcm[i] = (short)MathF.Round(x * short.MaxValue);
            }
            var wave = new RlWave { SampleCount = (uint)samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            // The sound keeps its own converted copy of the samples.
            s = LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        _clips[clip.Id] = s;
        return s;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var s in _clips.Values)
            if (IsSoundValid(s)) UnloadSound(s);
        _clips.Clear();
        if (_available) CloseAudioDevice();
    }
}

/// <summary>
/// ALSA prints every failed probe of a card to stderr through its error handler; while held, that handler
/// drops them. Nothing happens where ALSA is not loaded (Windows, macOS, no libasound).
/// </summary>
internal static unsafe class QuietAlsa
{
    private static readonly delegate* unmanaged[Cdecl]<nint, int> SetHandler = Find();

    private static delegate* unmanaged[Cdecl]<nint, int> Find()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return null;
        return NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var f) ? (delegate* unmanaged[Cdecl]<nint, int>)f : null;
    }

    // The handler is variadic in C; a callee that reads none of its arguments is safe to hand it.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int error, nint format) { }

    public static Scope Hold()
    {
        if (SetHandler == null) return default;
        SetHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop);
        return new Scope(true);
    }

    public readonly struct Scope(bool held) : IDisposable
    {
        // Null puts ALSA's own handler back, for whatever goes wrong later.
        public void Dispose()
        {
            if (held) SetHandler(0);
        }
    }
}
