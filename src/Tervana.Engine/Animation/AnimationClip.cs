using System.Numerics;
using Tervana.Engine.Rendering;
using Tervana.Engine.Ui;

namespace Tervana.Engine.Animation;

/// <summary>How a track arrives at a key from the key before it.</summary>
public enum Ease { Linear, Step, EaseIn, EaseOut, EaseInOut }

/// <summary>A value at a time (seconds from the clip's start); <see cref="Ease"/> shapes the way to it.</summary>
public readonly record struct Key<T>(float Time, T Value, Ease Ease = Ease.Linear);

public static class Key
{
    public static Key<T> At<T>(float time, T value, Ease ease = Ease.Linear) => new(time, value, ease);
}

/// <summary>
/// An animation made in code: tracks that move, scale, turn, fade or swap the sprite of the animator's object
/// or of a descendant named by a slash path ("" is the object itself). Before its first key a track holds the
/// first value, after its last key the last value. A looping clip repeats over <see cref="Length"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly float? _length;

    public string Name { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <param name="length">Seconds; by default the time of the last key of any track.</param>
    public AnimationClip(string name, float? length = null, bool loop = false)
    {
        if (length is < 0 || length is float.NaN) throw new ArgumentOutOfRangeException(nameof(length), "A clip's length cannot be negative.");
        Name = name;
        _length = length;
        Loop = loop;
    }

    public float Length => _length ?? (_tracks.Count == 0 ? 0 : _tracks.Max(t => t.EndTime));

    /// <summary>Local position (for a user-interface object, its anchored position from x and y).</summary>
    public AnimationClip Move(string path, params Key<Vector3>[] keys) => AddTrack(new PositionTrack(path, keys));
    public AnimationClip Move(params Key<Vector3>[] keys) => Move("", keys);

    public AnimationClip Scale(string path, params Key<Vector3>[] keys) => AddTrack(new ScaleTrack(path, keys));
    public AnimationClip Scale(params Key<Vector3>[] keys) => Scale("", keys);

    /// <summary>Local angle in degrees, counter-clockwise.</summary>
    public AnimationClip Rotate(string path, params Key<float>[] keys) => AddTrack(new RotationTrack(path, keys));
    public AnimationClip Rotate(params Key<float>[] keys) => Rotate("", keys);

    /// <summary>Opacity 0..1: a user-interface group's, else every graphic's and sprite's on the object.</summary>
    public AnimationClip Fade(string path, params Key<float>[] keys) => AddTrack(new AlphaTrack(path, keys));
    public AnimationClip Fade(params Key<float>[] keys) => Fade("", keys);

    /// <summary>The sprite of the object's sprite drawer or image; each key holds until the next.</summary>
    public AnimationClip SwapSprites(string path, params Key<Sprite?>[] keys) => AddTrack(new SpriteTrack(path, keys));
    public AnimationClip SwapSprites(params Key<Sprite?>[] keys) => SwapSprites("", keys);

    public AnimationClip AddTrack(AnimationTrack track)
    {
        _tracks.Add(track);
        return this;
    }

    /// <summary>Sets every track's targets to their values at a time into the clip (wrapped when looping).</summary>
    public void Sample(SceneObject root, float time)
    {
        float length = Length;
        float t;
        if (Loop && length > 0)
        {
            t = time % length;
            if (t < 0) t += length;
        }
        else t = Math.Clamp(time, 0, length);
        foreach (var track in _tracks)
        {
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target == null || target.IsRemoved) continue;
            track.Apply(target, t);
        }
    }

    public override string ToString() => Name;
}

public abstract class AnimationTrack
{
    public string Path { get; }
    protected AnimationTrack(string path) => Path = path ?? "";

    public abstract float EndTime { get; }
    public abstract void Apply(SceneObject target, float time);
}

/// <summary>A track of keyed values, interpolated between keys.</summary>
public abstract class KeyedTrack<T> : AnimationTrack
{
    private readonly Key<T>[] _keys;

    protected KeyedTrack(string path, Key<T>[] keys) : base(path)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Key<T>> Keys => _keys;
    public override float EndTime => _keys[^1].Time;

    public T ValueAt(float time)
    {
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Length; i++)
        {
            var b = _keys[i];
            if (time >= b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (time - a.Time) / span;
            return b.Ease == Ease.Step ? a.Value : Lerp(a.Value, b.Value, Shape(u, b.Ease));
        }
        return _keys[^1].Value;
    }

    protected abstract T Lerp(T a, T b, float u);

    private static float Shape(float u, Ease ease) => ease switch
    {
        Ease.EaseIn => u * u,
        Ease.EaseOut => 1 - (1 - u) * (1 - u),
        Ease.EaseInOut => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        _ => u,
    };
}

public sealed class PositionTrack : KeyedTrack<Vector3>
{
    public PositionTrack(string path, params Key<Vector3>[] keys) : base(path, keys) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float u) => Vector3.Lerp(a, b, u);

    public override void Apply(SceneObject target, float time)
    {
        var v = ValueAt(time);
        if (target.Rect != null) target.Rect.AnchoredPosition = new Vector2(v.X, v.Y);
        else target.LocalPosition = v;
    }
}

public sealed class ScaleTrack : KeyedTrack<Vector3>
{
    public ScaleTrack(string path, params Key<Vector3>[] keys) : base(path, keys) { }
    protected override Vector3 Lerp(Vector3 a, Vector3 b, float u) => Vector3.Lerp(a, b, u);
    public override void Apply(SceneObject target, float time) => target.LocalScale = ValueAt(time);
}

public sealed class RotationTrack : KeyedTrack<float>
{
    public RotationTrack(string path, params Key<float>[] keys) : base(path, keys) { }
    protected override float Lerp(float a, float b, float u) => a + (b - a) * u;
    public override void Apply(SceneObject target, float time) => target.LocalAngle = ValueAt(time);
}

public sealed class AlphaTrack : KeyedTrack<float>
{
    public AlphaTrack(string path, params Key<float>[] keys) : base(path, keys) { }
    protected override float Lerp(float a, float b, float u) => a + (b - a) * u;

    public override void Apply(SceneObject target, float time)
    {
        float alpha = Math.Clamp(ValueAt(time), 0f, 1f);
        if (target.Get<UiGroup>() is { } group)
        {
            group.Alpha = alpha;
            return;
        }
        foreach (var b in target.Behaviours)
        {
            if (b is UiGraphic g) g.Color = g.Color.WithAlpha(alpha);
            else if (b is SpriteDrawer s) s.Tint = s.Tint.WithAlpha(alpha);
        }
    }
}

public sealed class SpriteTrack : KeyedTrack<Sprite?>
{
    public SpriteTrack(string path, params Key<Sprite?>[] keys) : base(path, keys) { }
    protected override Sprite? Lerp(Sprite? a, Sprite? b, float u) => u >= 1 ? b : a;

    public override void Apply(SceneObject target, float time)
    {
        var sprite = ValueAt(time);
        foreach (var b in target.Behaviours)
        {
            if (b is SpriteDrawer s) s.Sprite = sprite;
            else if (b is UiImage i) i.Sprite = sprite;
        }
    }
}
