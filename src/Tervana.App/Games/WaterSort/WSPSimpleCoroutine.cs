using System.Collections;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// Timed routines and tweens in game time. The static builders only make a routine, for the caller to
/// start on an object of its own; the runner behaviour starts them on itself, calls the completion
/// callback, and with <see cref="AutoDestruct"/> takes itself away when an operation ends.
/// </summary>
public sealed class WSPSimpleCoroutine : Behaviour
{
    public const string RunnerObjectName = "SimpleCoroutine";

    /// <summary>True when <see cref="Create"/> made the host object itself.</summary>
    public bool IsMineGameObject { get; private set; }

    /// <summary>When true, the first operation that ends removes the runner (and stops the others).</summary>
    public bool AutoDestruct { get; set; }

    private bool _destroyed;

    // ------------------------------------------------------------------ the runner

    public static WSPSimpleCoroutine Create(SceneObject? go = null, bool autoDestruct = true)
    {
        WSPSimpleCoroutine runner;
        if (go.IsLive())
        {
            runner = go!.Add(new WSPSimpleCoroutine());
        }
        else
        {
            var host = new SceneObject(RunnerObjectName);
            runner = host.Add(new WSPSimpleCoroutine());
            runner.IsMineGameObject = true;
        }
        runner.AutoDestruct = autoDestruct;
        return runner;
    }

    public void CallCoroutineForEveryFrame(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished = null) =>
        Run(CallCoroutineForEveryFrameEnumerator(terminateFunc, frameFunction), onFinished);

    public void Delay(float delay, Action? onFinished = null) => Run(DelayEnumerator(delay), onFinished);

    public void WaitUntil(Func<bool> condition, Action? action) => Run(WaitUntilEnumerator(condition), action);

    public void LerpNormalized(Action<float>? onCallOnFrame, Action? onFinished = null, float lerpSpeed = 1f,
        float startNormalized = 0f, float targetNormalized = 1.1f) =>
        Run(LerpNormalizedEnumerator(onCallOnFrame, null, lerpSpeed, startNormalized, targetNormalized), onFinished);

    public void Coroutine(IEnumerator coroutine, Action? completed = null) => Run(CoroutineEnumerator(coroutine), completed);

    public void MoveTowards(float start, float end, Action<float>? onCallOnFrame, Action? onFinished, Func<float, float>? speed) =>
        Run(MoveTowardsEnumerator(start, end, onCallOnFrame, null, speed), onFinished);

    public void MoveTowards(float start = 0f, float end = 1f, Action<float>? onCallOnFrame = null, Action? onFinished = null, float speed = 1f) =>
        MoveTowards(start, end, onCallOnFrame, onFinished, _ => speed);

    /// <summary>A position going from start to end at <paramref name="speed"/> world units per second.</summary>
    public void MoveTowards(Vector3 start, Vector3 end, Action<Vector3>? onFrame, Action? onFinished = null, float speed = 1f)
    {
        float distance = Vector3.Distance(start, end);
        MoveTowards(0f, 1f, n => onFrame?.Invoke(start + (end - start) * Math.Clamp(n, 0f, 1f)), onFinished, speed / distance);
    }

    /// <summary>A rotation blended from start to end, the blend advancing <paramref name="normalizedSpeed"/> per second.</summary>
    public void MoveTowards(Quaternion start, Quaternion end, Action<Quaternion>? onFrame, Action? onFinished = null, float normalizedSpeed = 1f) =>
        MoveTowards(0f, 1f, n => onFrame?.Invoke(Quaternion.Lerp(start, end, Math.Clamp(n, 0f, 1f))), onFinished, normalizedSpeed);

    public void MoveTowardsAngle(float start = 0f, float end = 1f, Action<float>? onCallOnFrame = null, Action? onFinished = null, float speed = 1f) =>
        Run(MoveTowardsAngleEnumerator(start, end, onCallOnFrame, null, speed), onFinished);

    /// <summary>Stops every routine of the runner without their callbacks, then goes away if it auto-destructs.</summary>
    public void StopCoroutineManually()
    {
        StopAllRoutines();
        if (AutoDestruct) DestroySelf();
    }

    private void Run(IEnumerator routine, Action? onFinished) => StartRoutine(RunThenFinish(routine, onFinished));

    private IEnumerator RunThenFinish(IEnumerator routine, Action? onFinished)
    {
        yield return routine;
        FinishAndDestroy(onFinished);
    }

    private void FinishAndDestroy(Action? onFinished)
    {
        onFinished?.Invoke();
        if (AutoDestruct) DestroySelf();
    }

    private void DestroySelf()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (IsMineGameObject) Owner.Remove();
        else Owner.RemoveBehaviour(this);
    }

    // ------------------------------------------------------------------ builders

    public static IEnumerator CallCoroutineForEveryFrameEnumerator(Func<bool>? terminateFunc, Action? frameFunction, Action? onFinished = null)
    {
        if (terminateFunc == null) throw new InvalidOperationException("Terminate Action important to Call this Coroutine");
        while (!terminateFunc())
        {
            frameFunction?.Invoke();
            yield return null;
        }
        onFinished?.Invoke();
    }

    public static IEnumerator DelayEnumerator(float delay, Action? onFinished = null)
    {
        yield return Wait.Seconds(delay);
        onFinished?.Invoke();
    }

    public static IEnumerator WaitUntilEnumerator(Func<bool> condition, Action? completed = null)
    {
        while (!condition()) yield return null;
        completed?.Invoke();
    }

    /// <summary>Eases from the start toward the target; ends, reporting exactly 1, once the value reaches 1.</summary>
    public static IEnumerator LerpNormalizedEnumerator(Action<float>? onCallOnFrame, Action? onFinished = null, float lerpSpeed = 1f,
        float startNormalized = 0f, float targetNormalized = 1.1f)
    {
        float v = startNormalized;
        while (true)
        {
            float f = Math.Clamp(lerpSpeed * GameTime.DeltaTime, 0f, 1f);
            v += (targetNormalized - v) * f;
            if (v >= 1f)
            {
                onCallOnFrame?.Invoke(1f);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(v);
            yield return null;
        }
    }

    public static IEnumerator CoroutineEnumerator(IEnumerator coroutine, Action? completed = null)
    {
        yield return coroutine;
        completed?.Invoke();
    }

    /// <summary>Runs the routines one after another, waiting <paramref name="delayBetween"/> after each.</summary>
    public static IEnumerator MergeSequence(IEnumerable<IEnumerator> coroutines, Action? completed = null, float delayBetween = 0f)
    {
        var list = coroutines.ToList();
        foreach (var routine in list)
        {
            yield return routine;
            if (delayBetween > 0) yield return Wait.Seconds(delayBetween);
        }
        completed?.Invoke();
    }

    public static IEnumerator MoveTowardsEnumerator(float start = 0f, float end = 1f, Action<float>? onCallOnFrame = null,
        Action? onFinished = null, float speed = 1f)
    {
        yield return MoveTowardsEnumerator(start, end, onCallOnFrame, onFinished, _ => speed);
    }

    /// <summary>
    /// A number from start to end, the step length read from <paramref name="speed"/> each frame; the last
    /// frame callback gets exactly the end. A speed of 0 or less never arrives.
    /// </summary>
    public static IEnumerator MoveTowardsEnumerator(float start, float end, Action<float>? onCallOnFrame, Action? onFinished,
        Func<float, float>? speed)
    {
        speed ??= _ => 1f;
        if (MathF.Abs(start - end) < float.Epsilon)
        {
            onFinished?.Invoke();
            yield break;
        }
        float v = start;
        while (true)
        {
            float s = speed(v) * GameTime.DeltaTime;
            v = Step(v, end, s);
            if (Arrived(start, end, v))
            {
                onCallOnFrame?.Invoke(end);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(v);
            yield return null;
        }
    }

    /// <summary>An angle in degrees along the shortest way; the value is not wrapped into [0, 360).</summary>
    public static IEnumerator MoveTowardsAngleEnumerator(float start = 0f, float end = 1f, Action<float>? onCallOnFrame = null,
        Action? onFinished = null, float speed = 1f)
    {
        if (MathF.Abs(start - end) < float.Epsilon)
        {
            onFinished?.Invoke();
            yield break;
        }
        float v = start;
        while (true)
        {
            float s = speed * GameTime.DeltaTime;
            float d = DeltaAngle(v, end);
            v = -s < d && d < s ? end : Step(v, v + d, s);
            if (Arrived(start, end, v))
            {
                onCallOnFrame?.Invoke(end);
                onFinished?.Invoke();
                yield break;
            }
            onCallOnFrame?.Invoke(v);
            yield return null;
        }
    }

    private static float Step(float v, float target, float s)
    {
        if (MathF.Abs(target - v) <= s) return target;
        return target - v >= 0 ? v + s : v - s;
    }

    private static bool Arrived(float start, float end, float v) => (start < end && v >= end) || (start > end && v <= end);

    /// <summary>The shortest signed difference from one angle to another, in (-180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        float diff = to - from;
        float r = Math.Clamp(diff - MathF.Floor(diff / 360f) * 360f, 0f, 360f);
        return r > 180f ? r - 360f : r;
    }
}

public static class WSPVectorExtensions
{
    public static Vector2 WithX(this Vector2 vec, float x) => new(x, vec.Y);
    public static Vector3 WithY(this Vector3 vec, float y) => new(vec.X, y, vec.Z);
    public static Vector3 WithZ(this Vector3 vec, float z) => new(vec.X, vec.Y, z);
}

public static class WSPColorExtensions
{
    public static Color WithAlpha(Color color, float a) => color.WithAlpha(a);
}
