namespace Tervana.Engine.Animation;

/// <summary>A parameter holds a whole number or a flag.</summary>
public enum AnimatorParameterType { Number, Bool }

public sealed class AnimatorParameter
{
    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>For a flag, 1 is true.</summary>
    public int DefaultValue { get; }

    internal AnimatorParameter(string name, AnimatorParameterType type, int defaultValue)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Type = type;
        DefaultValue = defaultValue;
    }
}

/// <summary>
/// An animation set: named states (each playing a clip), integer and flag parameters, and transitions on
/// them. The first state added is the default unless <see cref="DefaultState"/> says otherwise. A set is
/// shared data; each <see cref="Animator"/> keeps its own current state and parameter values.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    /// <summary>Transitions tried from whatever state is playing, before the state's own.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    public AnimatorController(string name) => Name = name;

    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value != null && !_states.Contains(value)) throw new ArgumentException("The state belongs to another animation set.", nameof(value));
            _default = value;
        }
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        int hash = Animator.StringToHash(name);
        if (_states.Any(s => s.Hash == hash)) throw new InvalidOperationException($"The set {Name} already has a state named {name}.");
        var state = new AnimatorState(this, name, clip, speed);
        _states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.Hash == hash) return s;
        return null;
    }

    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Number, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, int value)
    {
        if (FindParameter(Animator.StringToHash(name)) != null) throw new InvalidOperationException($"The set {Name} already has a parameter named {name}.");
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    public AnimatorParameter? FindParameter(int hash)
    {
        foreach (var p in _parameters)
            if (p.Hash == hash) return p;
        return null;
    }

    internal void EnsureParameter(string name, AnimatorParameterType type)
    {
        if (FindParameter(Animator.StringToHash(name)) == null) _parameters.Add(new AnimatorParameter(name, type, 0));
    }

    /// <summary>A transition that can fire whichever state is playing (never into the state already playing).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        CheckOwn(to);
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    internal void CheckOwn(AnimatorState s)
    {
        if (s.Controller != this) throw new ArgumentException("The state belongs to another animation set.", nameof(s));
    }

    public override string ToString() => Name;
}

public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; set; }
    /// <summary>Playback speed of this state's clip.</summary>
    public float Speed { get; set; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, float speed)
    {
        Controller = controller;
        Name = name;
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        Controller.CheckOwn(to);
        var t = new AnimatorTransition(Controller, this, to);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum AnimatorConditionMode { If, IfNot, Equal, NotEqual, Greater, Less }

public readonly record struct AnimatorCondition(int ParameterHash, string Parameter, AnimatorConditionMode Mode, int Threshold)
{
    public bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Equal => value == Threshold,
        AnimatorConditionMode.NotEqual => value != Threshold,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        _ => false,
    };
}

/// <summary>
/// Fires when all its conditions hold and, with an exit time, once the playing state's normalized time has
/// reached it. A transition with neither waits for the end of the state (exit time 1). The switch is
/// immediate: the target starts from its beginning.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = new();

    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Normalized time of the playing state after which the transition may fire; none for no wait.</summary>
    public float? ExitTime { get; private set; }

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        _controller = controller;
        From = from;
        To = to;
    }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, int threshold = 0)
    {
        var type = mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot ? AnimatorParameterType.Bool : AnimatorParameterType.Number;
        _controller.EnsureParameter(parameter, type);
        _conditions.Add(new AnimatorCondition(Animator.StringToHash(parameter), parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string flag) => When(flag, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string flag) => When(flag, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.Equal, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, int value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, int value) => When(parameter, AnimatorConditionMode.Less, value);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = Math.Max(0, normalizedTime);
        return this;
    }

    internal bool CanFire(Func<int, int> value, float normalizedTime)
    {
        float? exit = ExitTime ?? (_conditions.Count == 0 ? 1f : null);
        if (exit is float e && normalizedTime < e) return false;
        foreach (var c in _conditions)
            if (!c.Holds(value(c.ParameterHash))) return false;
        return true;
    }
}

/// <summary>Animation sets by name, so a behaviour can switch an animator to another set at run time.</summary>
public static class AnimationSets
{
    private static readonly Dictionary<string, AnimatorController> ByName = new();

    /// <summary>Registers a set under its name, replacing one registered before with the same name.</summary>
    public static AnimatorController Register(AnimatorController set)
    {
        lock (ByName) ByName[set.Name] = set;
        return set;
    }

    public static AnimatorController? Get(string name)
    {
        lock (ByName) return ByName.TryGetValue(name, out var c) ? c : null;
    }

    public static bool Contains(string name)
    {
        lock (ByName) return ByName.ContainsKey(name);
    }

    public static bool Unregister(string name)
    {
        lock (ByName) return ByName.Remove(name);
    }
}
