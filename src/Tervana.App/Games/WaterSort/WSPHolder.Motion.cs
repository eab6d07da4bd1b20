using System.Collections;

namespace Tervana.App.Games.WaterSort;

/// <summary>
/// The tube's motion: raising and lowering in straight moves, and the pour, in which the tube flies beside
/// its target, tilts until its lip is over it, pours the exact amount while a stream falls, tilts back and
/// flies home.
/// </summary>
public sealed partial class WSPHolder
{
    public const float RaiseHeight = 0.5f;
    public const float RaiseSpeed = 5f;
    public const float TiltAngle = 82f;
    public const float DeliveryHeight = 5f;
    public const float PhaseRate = 2f;
    public const float DryThreshold = 0.05f;
    public const float ClipVolume = 0.35f;

    public void MoveTo(Vector2 point, float speed, Action? onFinished)
    {
        StopMoveIfAlready();
        _moveCoroutine = StartRoutine(WSPSimpleCoroutine.CoroutineEnumerator(MoveToEnumerator(point, speed), onFinished));
    }

    /// <summary>A straight move to the point in 1 / speed seconds; the depth ends at 0.</summary>
    public IEnumerator MoveToEnumerator(Vector2 toPoint, float speed)
    {
        var s = Owner.Position;
        yield return WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            n = Math.Clamp(n, 0f, 1f);
            Owner.Position = new Vector3(s.X + (toPoint.X - s.X) * n, s.Y + (toPoint.Y - s.Y) * n, s.Z * (1 - n));
        }, null, speed);
    }

    public void StopMoveIfAlready()
    {
        if (_moveCoroutine != null) StopRoutine(_moveCoroutine);
    }

    public static float GetSpeedForDistance(float distance) => 5f / distance;

    private static float TravelSpeed(float distance) => MathF.Max(GetSpeedForDistance(distance), 3f);

    /// <summary>Raises and selects the tube; a tube that is already raised refuses.</summary>
    public void StartPending()
    {
        if (IsPending) throw new InvalidOperationException("The tube is already raised.");
        IsPending = true;
        IsFront = true;
        MoveTo(PendingPoint, RaiseSpeed, null);
        PlayClipIfCan(_popClip, ClipVolume);
    }

    public void ClearPending()
    {
        IsPending = false;
        IsFront = false;
        MoveTo(new Vector2(OriginalPoint.X, OriginalPoint.Y), RaiseSpeed, null);
        PlayClipIfCan(_putClip, ClipVolume);
    }

    public const float WobbleAngle = 7f;
    public const float WobbleTime = 0.4f;

    private Routine? _wobbleCoroutine;

    public bool IsWobbling => _wobbleCoroutine != null;

    /// <summary>
    /// A tap the tube cannot follow: it rocks on its base a few times, dying away, with a soft low sound,
    /// so the child sees that the tap was heard but is not allowed.
    /// </summary>
    public void Refuse()
    {
        StopWobble();
        PlayClipIfCan(_refuseClip, ClipVolume);
        _wobbleCoroutine = StartRoutine(WSPSimpleCoroutine.CoroutineEnumerator(WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            n = Math.Clamp(n, 0f, 1f);
            float angle = WobbleAngle * MathF.Sin(n * MathF.Tau * 2.5f) * (1 - n);
            Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        }, null, 1f / WobbleTime), () => _wobbleCoroutine = null));
    }

    /// <summary>Stands the tube upright at once; a pour must start from upright.</summary>
    public void StopWobble()
    {
        if (_wobbleCoroutine == null) return;
        StopRoutine(_wobbleCoroutine);
        _wobbleCoroutine = null;
        Owner.Rotation = Quaternion.Identity;
    }

    public void PlayClipIfCan(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var at = WorldCamera.Main?.Owner.Position ?? Vector3.Zero;
        AudioPlayer.PlayClipAtPoint(clip, at, volume);
    }

    /// <summary>Brings the tube beside the target, on the side it comes from.</summary>
    public IEnumerator MoveNearToHolderForTransfer(WSPHolder holder)
    {
        float sign = Owner.Position.X > holder.Owner.Position.X ? 1f : -1f;
        var w = holder.Owner.TransformPoint(new Vector3(sign * MathF.Abs(_transferNearOffset.X), _transferNearOffset.Y, 0));
        float speed = TravelSpeed(Vector3.Distance(Owner.Position, w));
        StopMoveIfAlready();
        yield return MoveToEnumerator(new Vector2(w.X, w.Y), speed);
    }

    public IEnumerator ReturnToOriginalPoint()
    {
        StopMoveIfAlready();
        float speed = TravelSpeed(Vector3.Distance(Owner.Position, OriginalPoint));
        yield return MoveToEnumerator(new Vector2(OriginalPoint.X, OriginalPoint.Y), speed);
    }

    /// <summary>
    /// Pours this tube's top segment, or as much of it as fits, into <paramref name="holder"/>. The callback
    /// runs once both amounts are final, before the tube goes home.
    /// </summary>
    public IEnumerator MoveAndTransferLiquid(WSPHolder holder, Action? onLiquidTransferComplete)
    {
        IsPending = false;
        var target = holder.Owner;
        var d = target.TransformPoint(new Vector3(0, DeliveryHeight, 0));
        var source = TopLiquid;
        if (source == null || !CanPourInto(holder)) yield break;

        yield return MoveNearToHolderForTransfer(holder);

        // Tilt toward the target until the lip in use stands on the delivery point.
        bool toRight = target.Position.X > Owner.Position.X;
        var lip = (toRight ? _rightSideDeliverPoint : _leftSideDeliverPoint) ?? Owner;
        float theta = (toRight ? -TiltAngle : TiltAngle) * MathF.PI / 180f;
        var r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, theta);
        var tilted = Vector3.Transform(Owner.Position - lip.Position, r) + d;
        var p0 = Owner.Position;
        var q0 = Owner.Rotation;
        yield return WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            n = Math.Clamp(n, 0f, 1f);
            Owner.Position = p0 + (tilted - p0) * n;
            Owner.Rotation = Quaternion.Lerp(q0, r, n);
        }, null, PhaseRate);

        float a0 = source.Value;
        float t = WSPPourRule.Amount(Pour, holder.Pour);
        if (holder.TopLiquid == null) holder.AddLiquid(source.GroupId, 0f);
        var into = holder.TopLiquid!;
        float b0 = into.Value;
        ShowStream(lip, target, source);
        if (_audio != null)
        {
            _audio.Clip = _liquidTransferClip;
            _audio.Volume = t / 5f;
            _audio.Play();
        }

        yield return WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            n = Math.Clamp(n, 0f, 1f);
            source.Value = a0 - n * t;
            into.Value = b0 + n * t;
        }, null, PhaseRate);

        if (source.Value <= DryThreshold) RemoveLiquid(source);
        else source.Value = MathF.Round(source.Value, MidpointRounding.ToEven);
        _audio?.Stop();
        _liquidLine?.Owner.SetActive(false);
        into.Value = MathF.Round(into.Value, MidpointRounding.ToEven);
        onLiquidTransferComplete?.Invoke();

        yield return WSPSimpleCoroutine.MoveTowardsEnumerator(0f, 1f, n =>
        {
            n = Math.Clamp(n, 0f, 1f);
            Owner.Position = tilted + (p0 - tilted) * n;
            Owner.Rotation = Quaternion.Lerp(r, q0, n);
        }, null, PhaseRate);

        yield return ReturnToOriginalPoint();
        IsFront = false;
    }

    /// <summary>The stream hangs straight down from the lip to the target's base, in the poured colour.</summary>
    private void ShowStream(SceneObject lip, SceneObject target, WSPLiquid source)
    {
        if (_liquidLine == null) return;
        var line = _liquidLine.Owner;
        line.Position = lip.Position;
        line.SetActive(true);
        line.LocalScale = line.LocalScale with { Y = lip.Position.Y - target.Position.Y };
        if (source.Renderer != null) _liquidLine.Tint = source.Renderer.Tint;
        line.Rotation = Quaternion.Identity;
    }
}
