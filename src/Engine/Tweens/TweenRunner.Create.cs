using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

// Starting tweens. Game code usually reaches these through the Do* extensions on Transform.
public sealed partial class TweenRunner
{
    public Tween Move(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.Position, target, target.GameObject, new Vector4(end, 0f), duration);

    public Tween LocalMove(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.LocalPosition, target, target.GameObject, new Vector4(end, 0f), duration);

    /// <summary>Moves one world axis (0 = x, 1 = y, 2 = z), leaving the others free for other code or tweens.</summary>
    public Tween MoveAxis(Transform target, int axis, float end, float duration) =>
        CreateAxis(TweenKind.PositionAxis, target, axis, end, duration);

    /// <summary>Moves one local axis (0 = x, 1 = y, 2 = z), leaving the others free for other code or tweens.</summary>
    public Tween LocalMoveAxis(Transform target, int axis, float end, float duration) =>
        CreateAxis(TweenKind.LocalPositionAxis, target, axis, end, duration);

    /// <summary>Turns to the Euler angles <paramref name="endEuler"/> (degrees): the shortest way, or along the angles with <see cref="RotateMode.FullTurns"/>.</summary>
    public Tween Rotate(Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        CreateRotation(TweenKind.Rotation, target, endEuler, duration, mode);

    public Tween LocalRotate(Transform target, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        CreateRotation(TweenKind.LocalRotation, target, endEuler, duration, mode);

    public Tween Rotate(Transform target, Quaternion end, float duration) =>
        Create(TweenKind.Rotation, target, target.GameObject, QuaternionVector(end), duration);

    public Tween LocalRotate(Transform target, Quaternion end, float duration) =>
        Create(TweenKind.LocalRotation, target, target.GameObject, QuaternionVector(end), duration);

    public Tween Scale(Transform target, Vector3 end, float duration) =>
        Create(TweenKind.LocalScale, target, target.GameObject, new Vector4(end, 0f), duration);

    /// <summary>
    /// Swings the local scale towards scale + <paramref name="strength"/> and back <paramref name="vibrato"/> times,
    /// decaying, and ends exactly at the scale it started from. <paramref name="elasticity"/> (0..1) is how far the
    /// swings go past the start the other way. Linear unless an ease is set. A punch started while another punch of the
    /// same transform runs replaces it and returns to the same rest scale, so punching on every shot never drifts.
    /// </summary>
    public Tween PunchScale(Transform target, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        CreatePunch(TweenKind.PunchLocalScale, target, strength, duration, vibrato, elasticity);

    /// <summary>Like <see cref="PunchScale"/>, for the local position.</summary>
    public Tween PunchPosition(Transform target, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        CreatePunch(TweenKind.PunchLocalPosition, target, strength, duration, vibrato, elasticity);

    /// <summary>
    /// Tweens any float reached through <paramref name="state"/>: canvas-group alpha, image fill, a material property.
    /// Pass static lambdas (<c>static (o, v) =&gt; ((Image)o).Fill = v</c>) so nothing is captured. The start value is
    /// read when the tween starts, after its delay. A state that is an engine object (or a transform) links the tween
    /// to it: the tween stops silently when that object is destroyed.
    /// </summary>
    public Tween To(object state, Func<object, float> getter, Action<object, float> setter, float end, float duration) =>
        CreateGeneric(TweenKind.Float, state, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public Tween To(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 end, float duration) =>
        CreateGeneric(TweenKind.Vector3, state, getter, setter, new Vector4(end, 0f), duration);

    /// <summary>Tweens a 4-vector reached through <paramref name="state"/>; colours are RGBA in x, y, z, w.</summary>
    public Tween To(object state, Func<object, Vector4> getter, Action<object, Vector4> setter, Vector4 end, float duration) =>
        CreateGeneric(TweenKind.Vector4, state, getter, setter, end, duration);

    private Tween CreateAxis(TweenKind kind, Transform target, int axis, float end, float duration)
    {
        if ((uint)axis > 2)
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "Axis is 0 (x), 1 (y) or 2 (z).");
        var tween = Create(kind, target, target.GameObject, new Vector4(end, 0f, 0f, 0f), duration);
        SlotAt(tween.Index).Axis = (byte)axis;
        return tween;
    }

    private Tween CreateRotation(TweenKind kind, Transform target, Vector3 endEuler, float duration, RotateMode mode)
    {
        bool fullTurns = mode == RotateMode.FullTurns;
        var end = fullTurns ? new Vector4(endEuler, 0f) : QuaternionVector(MathUtil.FromEuler(endEuler));
        var tween = Create(kind, target, target.GameObject, end, duration);
        SlotAt(tween.Index).FullTurns = fullTurns;
        return tween;
    }

    private Tween CreatePunch(TweenKind kind, Transform target, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        // A punch read from a mid-swing value would end off its rest value, and a pipe punched on every shot would
        // creep. So a new punch replaces a running one of the same target and keeps its rest value.
        bool hasRest = false;
        var rest = Vector4.Zero;
        for (int i = 0; i < _activeCount; i++)
        {
            ref var other = ref SlotAt(_active[i]);
            if (other.State != SlotState.Alive || other.Kind != kind || !ReferenceEquals(other.Target, target))
                continue;
            if (other.Started)
            {
                hasRest = true;
                rest = other.Start;
            }

            MarkDead(ref other);
        }

        var tween = Create(kind, target, target.GameObject, new Vector4(strength, 0f), duration);
        ref var slot = ref SlotAt(tween.Index);
        if (hasRest)
        {
            slot.Start = rest;
            slot.Started = true;
        }

        slot.Vibrato = Math.Max(1, vibrato);
        slot.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        slot.Ease = EaseType.Linear;
        return tween;
    }

    private Tween CreateGeneric(TweenKind kind, object state, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = Create(kind, state, LinkOf(state), end, duration);
        ref var slot = ref SlotAt(tween.Index);
        slot.Getter = getter;
        slot.Setter = setter;
        return tween;
    }

    private static Vector4 QuaternionVector(Quaternion q)
    {
        q = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }
}
