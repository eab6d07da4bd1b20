using System.Collections;

namespace Tervana.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits that a routine yields. A yielded null waits for the next frame.</summary>
public static class Wait
{
    /// <summary>Waits this many seconds of scaled game time (frozen at time scale 0).</summary>
    public static IWait Seconds(float seconds) => new GameTimeWait(Runtime.Current!.Time.Time + seconds);
    public static IWait RealSeconds(float seconds) => new RealTimeWait(Runtime.Current!.Time.RealTime + seconds);
    public static IWait Until(Func<bool> condition) => new ConditionWait(condition, true);
    public static IWait While(Func<bool> condition) => new ConditionWait(condition, false);

    private sealed class GameTimeWait(double until) : IWait
    {
        public bool KeepWaiting => Runtime.Current!.Time.Time < until - 1e-6;
    }

    private sealed class RealTimeWait(double until) : IWait
    {
        public bool KeepWaiting => Runtime.Current!.Time.RealTime < until - 1e-6;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : IWait
    {
        public bool KeepWaiting => until ? !condition() : condition();
    }
}

/// <summary>
/// A resumable routine owned by a behaviour. Yields: null (next frame), an <see cref="IWait"/>, another
/// IEnumerator (a nested routine, whose first step runs at once) or a <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;
    private bool _waitFrame;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool KeepWaiting => IsRunning;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal void Finish()
    {
        IsRunning = false;
        _stack.Clear();
        _waitingOn = null;
    }

    /// <summary>Called once per frame by the runtime; resumes when the current wait is over.</summary>
    internal void Resume()
    {
        if (!IsRunning) return;
        if (_waitFrame) { _waitFrame = false; Step(); return; }
        switch (_waitingOn)
        {
            case IWait w when w.KeepWaiting: return;
        }
        Step();
    }

    internal void Step()
    {
        _waitingOn = null;
        _waitFrame = false;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                GameLog.Exception(e);
                Finish();
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _waitFrame = true;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IWait w:
                    if (!w.KeepWaiting) continue;
                    _waitingOn = w;
                    return;
                default:
                    _waitFrame = true;
                    return;
            }
        }
        if (_stack.Count == 0) IsRunning = false;
    }
}
