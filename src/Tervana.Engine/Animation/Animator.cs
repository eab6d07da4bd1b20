using System.Globalization;
using System.Text;

namespace Tervana.Engine.Animation;

/// <summary>What an animator is playing: the state's name, its normalized time and its clip's length.</summary>
public readonly struct AnimatorStateInfo
{
    public string Name { get; }
    public int ShortNameHash { get; }
    /// <summary>Elapsed time over the clip's length: 0 to 1 for a clip that plays once (1 when it has ended or has
    /// no length); for a looping clip it keeps growing, its whole part counting the loops done.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }

    internal AnimatorStateInfo(string name, int hash, float normalizedTime, float length, bool loop)
    {
        Name = name;
        ShortNameHash = hash;
        NormalizedTime = normalizedTime;
        Length = length;
        Loop = loop;
    }

    public bool IsName(string name) => ShortNameHash != 0 && ShortNameHash == Animator.StringToHash(name);
    public bool IsName(int stateHash) => ShortNameHash != 0 && ShortNameHash == stateHash;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>
/// Plays an animation set on its object, in scaled game time (a time scale of 0 freezes it). Each frame the
/// playing state's time advances, then the first transition whose conditions hold fires (any-state transitions
/// first, then the state's own, in the order they were added; one per frame), then the clip is applied.
/// Activation restarts the set's default state; parameter values are kept across deactivation and reset to the
/// set's defaults when the set is replaced.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<int, int> _values = new();
    private readonly HashSet<int> _warned = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;

    /// <summary>Multiplies the playback speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, so it runs while the game is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _values.Clear();
            _warned.Clear();
            if (value != null)
                foreach (var p in value.Parameters) _values[p.Hash] = p.DefaultValue;
            EnterDefault();
        }
    }

    /// <summary>Switches to the registered animation set of that name; false (and nothing changes) when there is none.</summary>
    public bool UseSet(string name)
    {
        var set = AnimationSets.Get(name);
        if (set == null) return false;
        Controller = set;
        return true;
    }

    /// <summary>A stable identifier for a state or parameter name (FNV-1a of its UTF-8 bytes).</summary>
    public static int StringToHash(string name)
    {
        name ??= "";
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 256 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(name, bytes);
        unchecked
        {
            uint h = 2166136261;
            foreach (byte b in bytes[..n])
            {
                h ^= b;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    // ------------------------------------------------------------------ states

    public string CurrentStateName => _state?.Name ?? "";

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), "An animator has one layer.");
        return _state == null ? default : new AnimatorStateInfo(_state.Name, _state.Hash, NormalizedTime, ClipLength, _state.Clip?.Loop ?? false);
    }

    private float ClipLength => _state?.Clip?.Length ?? 0f;

    private float NormalizedTime
    {
        get
        {
            float length = ClipLength;
            if (length <= 0) return 1f;
            float n = _time / length;
            return _state!.Clip!.Loop ? n : Math.Min(n, 1f);
        }
    }

    /// <summary>Plays a state from a normalized time (the start by default), at once.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!TryPlay(StringToHash(stateName), normalizedTime))
            GameLog.Warning($"The animator of {OwnerName} has no state named {stateName}.");
    }

    public void Play(int stateHash, float normalizedTime = 0f)
    {
        if (!TryPlay(stateHash, normalizedTime))
            GameLog.Warning($"The animator of {OwnerName} has no state with the identifier {stateHash}.");
    }

    private bool TryPlay(int hash, float normalizedTime)
    {
        var state = _controller?.FindState(hash);
        if (state == null) return false;
        Enter(state, normalizedTime * (state.Clip?.Length ?? 0f));
        return true;
    }

    private void EnterDefault()
    {
        var d = _controller?.DefaultState;
        if (d == null)
        {
            _state = null;
            _time = 0;
            return;
        }
        Enter(d, 0);
    }

    private void Enter(AnimatorState state, float time)
    {
        _state = state;
        _time = Math.Max(0, time);
        Apply();
    }

    private void Apply()
    {
        if (_state?.Clip is { } clip && OwnerOrNull is { } o) clip.Sample(o, _time);
    }

    private string OwnerName => OwnerOrNull?.Name ?? "(detached)";

    // ------------------------------------------------------------------ parameters

    public void SetInteger(string name, int value) => Set(StringToHash(name), value, name);
    public void SetInteger(int hash, int value) => Set(hash, value, null);
    public int GetInteger(string name) => Get(StringToHash(name));
    public int GetInteger(int hash) => Get(hash);

    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1 : 0, name);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1 : 0, null);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0;
    public bool GetBool(int hash) => Get(hash) != 0;

    private void Set(int hash, int value, string? name)
    {
        if (_controller != null && _controller.FindParameter(hash) == null)
        {
            if (_warned.Add(hash))
                GameLog.Warning($"The animation set {_controller.Name} of {OwnerName} has no parameter {name ?? hash.ToString(CultureInfo.InvariantCulture)}.");
            return;
        }
        _values[hash] = value;
    }

    private int Get(int hash) => _values.TryGetValue(hash, out int v) ? v : 0;

    // ------------------------------------------------------------------ frame

    protected internal override void OnActivate() => EnterDefault();

    protected internal override void OnFrame()
    {
        float dt = UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime;
        Advance(dt * Speed);
    }

    /// <summary>Advances by a time step (already scaled), fires at most one transition and applies the clip.</summary>
    internal void Advance(float dt)
    {
        if (_state == null || dt <= 0) return;
        _time += dt * _state.Speed;
        var next = FindTransition();
        if (next != null) Enter(next, 0);
        else Apply();
    }

    private AnimatorState? FindTransition()
    {
        float n = NormalizedTime;
        foreach (var t in _controller!.AnyStateTransitions)
            if (t.To != _state && t.CanFire(Get, n)) return t.To;
        foreach (var t in _state!.Transitions)
            if (t.CanFire(Get, n)) return t.To;
        return null;
    }
}
