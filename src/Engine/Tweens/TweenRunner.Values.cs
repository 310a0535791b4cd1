/*
 * Converts between a tween slot's generic vectors and the typed property or delegate it drives.
 * Begin captures the start and, except for punches, works out the change; Apply then turns a loop
 * number and time into eased progress and writes the result. Begin must therefore come before
 * Apply, unless a punch has inherited its rest value and is already marked as started. The meaning
 * of Start, Change and End depends on the kind and on FullTurns, so the two switches and the
 * rotation helpers have to agree on it.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

// How each kind reads its start value and writes its value.
public sealed partial class TweenRunner
{
    /// <summary>
    /// Getters run here, so an exception from one leaves the slot marked as started without its
    /// Start and Change filled in.
    /// </summary>
    private static void Begin(ref TweenSlot slot)
    {
        // From here on SetRelative is ignored, and a new punch of the same kind and target will
        // take this slot's Start as its rest value.
        slot.Started = true;
        var end = slot.End;
        switch (slot.Kind)
        {
            case TweenKind.Position:
                SetVector(ref slot, Vec4(((Transform)slot.Target!).Position), end);
                break;
            case TweenKind.LocalPosition:
                SetVector(ref slot, Vec4(((Transform)slot.Target!).LocalPosition), end);
                break;
            case TweenKind.PositionAxis:
                SetVector(ref slot, new Vector4(Component(((Transform)slot.Target!).Position, slot.Axis), 0f, 0f, 0f), end);
                break;
            case TweenKind.LocalPositionAxis:
                SetVector(ref slot, new Vector4(Component(((Transform)slot.Target!).LocalPosition, slot.Axis), 0f, 0f, 0f), end);
                break;
            case TweenKind.LocalScale:
                SetVector(ref slot, Vec4(((Transform)slot.Target!).LocalScale), end);
                break;
            // Punches leave Change alone: End holds the strength, and Apply adds a share of it to
            // this rest value.
            case TweenKind.PunchLocalScale:
                slot.Start = Vec4(((Transform)slot.Target!).LocalScale);
                break;
            case TweenKind.PunchLocalPosition:
                slot.Start = Vec4(((Transform)slot.Target!).LocalPosition);
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                var t = (Transform)slot.Target!;
                BeginRotation(ref slot, slot.Kind == TweenKind.Rotation ? t.Rotation : t.LocalRotation);
                break;
            case TweenKind.Float:
                SetVector(ref slot, new Vector4(((Func<object, float>)slot.Getter!)(slot.Target!), 0f, 0f, 0f), end);
                break;
            case TweenKind.Vector3:
                SetVector(ref slot, Vec4(((Func<object, Vector3>)slot.Getter!)(slot.Target!)), end);
                break;
            case TweenKind.Vector4:
                SetVector(ref slot, ((Func<object, Vector4>)slot.Getter!)(slot.Target!), end);
                break;
        }
    }

    private static void SetVector(ref TweenSlot slot, Vector4 start, Vector4 end)
    {
        slot.Start = start;
        // With start 3 and end 5 the change is 2, or 5 when relative.
        slot.Change = slot.Relative ? end : end - start;
    }

    private static void BeginRotation(ref TweenSlot slot, Quaternion from)
    {
        if (slot.FullTurns)
        {
            // End holds Euler degrees; relative ones are a turn to add, absolute ones a target to reach by the Euler path.
            var startEuler = MathUtil.ToEuler(from);
            var endEuler = new Vector3(slot.End.X, slot.End.Y, slot.End.Z);
            slot.Start = Vec4(startEuler);
            // From 90 degrees to an absolute 720 the change is 630; a relative 720 adds two whole
            // turns.
            slot.Change = Vec4(slot.Relative ? endEuler : endEuler - startEuler);
            return;
        }

        var to = new Quaternion(slot.End.X, slot.End.Y, slot.End.Z, slot.End.W);
        // The offset is the right-hand factor, so it turns about the object's own axes.
        if (slot.Relative)
            to = from * to;

        // The change as one turn about one axis in the parent's frame, so loops repeat it exactly. The tolerance keeps
        // a half turn (w is rounding noise around 0) turning the way its angles say instead of flipping at random.
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negation are the same orientation, and a positive W picks the
        // shorter way: W = -0.5 means 240 degrees, and negating it gives 120 the other way.
        if (delta.W < -1e-5f)
            delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        // W holds the cosine of half the angle and the vector length its sine, hence the doubling:
        // a quarter turn has 0.707 for both and gives pi / 2.
        float angle = 2f * MathF.Atan2(sin, delta.W);
        // Almost no turn has no usable axis, and dividing by its length could give NaN. Any unit
        // axis serves, as the angle is then close to 0.
        axis = sin > 1e-6f ? axis / sin : Vector3.UnitY;
        slot.Start = new Vector4(from.X, from.Y, from.Z, from.W);
        // Packed as the axis in XYZ and the angle in radians in W, which RotationAt unpacks.
        slot.Change = new Vector4(axis, angle);
    }

    /// <summary>Writes the value at normalised time <paramref name="t"/> of loop <paramref name="loop"/>.</summary>
    private void Apply(ref TweenSlot slot, int loop, float t)
    {
        // Loops count from 0, so the odd ones run back. Time is flipped before easing, so the way
        // back retraces the same curve: OutQuad at t = 0.25 gives its value for 0.75, 0.9375.
        bool backwards = slot.LoopType == LoopType.Yoyo && (loop & 1) == 1;
        var ease = slot.Ease == EaseType.Unset ? DefaultEase : slot.Ease;
        float progress = Ease.Evaluate(ease, backwards ? 1f - t : t);
        // Whole loops add to the progress: halfway through loop 2 on a linear ease it is 2.5, so a
        // change of 10 has moved 25. Punches are left out because Punch returns 0 from 1 upwards,
        // which would still them after the first loop.
        if (slot.LoopType == LoopType.Incremental && slot.Kind is not (TweenKind.PunchLocalScale or TweenKind.PunchLocalPosition))
            progress += loop;

        switch (slot.Kind)
        {
            case TweenKind.Position:
                ((Transform)slot.Target!).Position = Vec3(Snap(ref slot, slot.Start + slot.Change * progress));
                break;
            case TweenKind.LocalPosition:
                ((Transform)slot.Target!).LocalPosition = Vec3(Snap(ref slot, slot.Start + slot.Change * progress));
                break;
            case TweenKind.PositionAxis:
            {
                var tr = (Transform)slot.Target!;
                // The position is read again on each write, so changes made to the other two axes
                // in the meantime survive.
                tr.Position = WithComponent(tr.Position, slot.Axis, Snap(ref slot, slot.Start.X + slot.Change.X * progress));
                break;
            }

            case TweenKind.LocalPositionAxis:
            {
                var tr = (Transform)slot.Target!;
                tr.LocalPosition = WithComponent(tr.LocalPosition, slot.Axis, Snap(ref slot, slot.Start.X + slot.Change.X * progress));
                break;
            }

            // Scale, punches and rotations do not go through Snap, so SetSnapping has no effect on
            // them.
            case TweenKind.LocalScale:
                ((Transform)slot.Target!).LocalScale = Vec3(slot.Start + slot.Change * progress);
                break;
            case TweenKind.PunchLocalScale:
                ((Transform)slot.Target!).LocalScale = Vec3(slot.Start + slot.End * Punch(progress, slot.Vibrato, slot.Elasticity));
                break;
            case TweenKind.PunchLocalPosition:
                ((Transform)slot.Target!).LocalPosition = Vec3(slot.Start + slot.End * Punch(progress, slot.Vibrato, slot.Elasticity));
                break;
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
            {
                var q = RotationAt(ref slot, progress);
                var tr = (Transform)slot.Target!;
                if (slot.Kind == TweenKind.Rotation)
                    tr.Rotation = q;
                else
                    tr.LocalRotation = q;
                break;
            }

            case TweenKind.Float:
                ((Action<object, float>)slot.Setter!)(slot.Target!, Snap(ref slot, slot.Start.X + slot.Change.X * progress));
                break;
            case TweenKind.Vector3:
                ((Action<object, Vector3>)slot.Setter!)(slot.Target!, Vec3(Snap(ref slot, slot.Start + slot.Change * progress)));
                break;
            case TweenKind.Vector4:
                ((Action<object, Vector4>)slot.Setter!)(slot.Target!, Snap(ref slot, slot.Start + slot.Change * progress));
                break;
        }
    }

    /// <summary>
    /// Progress scales the angle, not the end orientation, so values above 1 from overshoot or
    /// incremental loops keep turning about the same axis. The step goes on the left to match how
    /// BeginRotation derived the delta.
    /// </summary>
    private static Quaternion RotationAt(ref TweenSlot slot, float progress)
    {
        if (slot.FullTurns)
            return MathUtil.FromEuler(Vec3(slot.Start + slot.Change * progress));
        var from = new Quaternion(slot.Start.X, slot.Start.Y, slot.Start.Z, slot.Start.W);
        var step = Quaternion.CreateFromAxisAngle(new Vector3(slot.Change.X, slot.Change.Y, slot.Change.Z), slot.Change.W * progress);
        return Quaternion.Normalize(step * from);
    }

    /// <summary>
    /// Offset factor of a punch at eased time <paramref name="t"/>: <paramref name="vibrato"/> swings towards the strength,
    /// decaying to exactly 0 at the end; <paramref name="elasticity"/> scales the swings past the start the other way.
    /// </summary>
    internal static float Punch(float t, int vibrato, float elasticity)
    {
        // Eases such as OutBack can push t past 1; the target then rests at its start value
        // instead of swinging with a negative decay.
        if (t <= 0f || t >= 1f)
            return 0f;
        // One full sine per swing: with a vibrato of 10 the first peak is at t = 0.025, where the
        // factor is 1 * 0.975.
        float wave = MathF.Sin(t * MathF.PI * 2f * Math.Max(1, vibrato));
        // Only the half swings away from the strength are scaled; an elasticity of 0 flattens
        // them.
        if (wave < 0f)
            wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - t);
    }

    /// <summary>
    /// MathF.Round sends midpoints to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static Vector4 Snap(ref TweenSlot slot, Vector4 v) =>
        slot.Snapping ? new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W)) : v;

    private static float Snap(ref TweenSlot slot, float v) => slot.Snapping ? MathF.Round(v) : v;

    /// <summary>
    /// CreateAxis rejects an axis above 2, so the fallback arm stands for z.
    /// </summary>
    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Works on a copy of the vector, so the caller has to assign the result back.
    /// </summary>
    private static Vector3 WithComponent(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0:
                v.X = value;
                break;
            case 1:
                v.Y = value;
                break;
            default:
                v.Z = value;
                break;
        }

        return v;
    }

    private static Vector4 Vec4(Vector3 v) => new(v, 0f);

    private static Vector3 Vec3(Vector4 v) => new(v.X, v.Y, v.Z);
}
