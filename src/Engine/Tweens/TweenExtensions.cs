/*
 * Lets code start and stop tweens directly from a transform. Each Do method that starts a tween
 * finds the runner through the transform's game object and runtime, then passes its arguments on
 * and returns the runner's handle. DoKill takes a separate route that copes with there being no
 * runner. No state is kept here.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tweens;

/// <summary>Tweens started from the transform they move, on its runtime's runner.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The start position is not captured by this call; the runner reads it when the tween begins,
    /// so a delay set on the handle also postpones that reading.
    /// </summary>
    public static Tween DoMove(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Move(transform, end, duration);

    public static Tween DoLocalMove(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).LocalMove(transform, end, duration);

    /// <summary>
    /// Only the chosen component is replaced on each write, so DoMoveX and DoMoveY can run together
    /// on one transform, whereas two DoMove tweens would overwrite each other.
    /// </summary>
    public static Tween DoMoveX(this Transform transform, float end, float duration) =>
        Runner(transform).MoveAxis(transform, 0, end, duration);

    public static Tween DoMoveY(this Transform transform, float end, float duration) =>
        Runner(transform).MoveAxis(transform, 1, end, duration);

    public static Tween DoMoveZ(this Transform transform, float end, float duration) =>
        Runner(transform).MoveAxis(transform, 2, end, duration);

    public static Tween DoLocalMoveX(this Transform transform, float end, float duration) =>
        Runner(transform).LocalMoveAxis(transform, 0, end, duration);

    public static Tween DoLocalMoveY(this Transform transform, float end, float duration) =>
        Runner(transform).LocalMoveAxis(transform, 1, end, duration);

    public static Tween DoLocalMoveZ(this Transform transform, float end, float duration) =>
        Runner(transform).LocalMoveAxis(transform, 2, end, duration);

    /// <summary>
    /// Angles are in degrees. Shortest turns them into an orientation first, so a target of 720
    /// about one axis equals 0, while FullTurns keeps the number and spins twice from 0.
    /// </summary>
    public static Tween DoRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner(transform).Rotate(transform, endEuler, duration, mode);

    /// <summary>
    /// The runner normalises the quaternion and replaces one of almost zero length with the
    /// identity, so the caller need not pass a unit value.
    /// </summary>
    public static Tween DoRotate(this Transform transform, Quaternion end, float duration) =>
        Runner(transform).Rotate(transform, end, duration);

    public static Tween DoLocalRotate(this Transform transform, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Shortest) =>
        Runner(transform).LocalRotate(transform, endEuler, duration, mode);

    public static Tween DoLocalRotate(this Transform transform, Quaternion end, float duration) =>
        Runner(transform).LocalRotate(transform, end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tween DoScale(this Transform transform, Vector3 end, float duration) =>
        Runner(transform).Scale(transform, end, duration);

    /// <summary>Tweens the local scale to a uniform <paramref name="end"/>.</summary>
    public static Tween DoScale(this Transform transform, float end, float duration) =>
        Runner(transform).Scale(transform, new Vector3(end), duration);

    /// <inheritdoc cref="TweenRunner.PunchScale"/>
    public static Tween DoPunchScale(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(transform).PunchScale(transform, strength, duration, vibrato, elasticity);

    /// <inheritdoc cref="TweenRunner.PunchPosition"/>
    public static Tween DoPunchPosition(this Transform transform, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(transform).PunchPosition(transform, strength, duration, vibrato, elasticity);

    /// <summary>Stops every tween of this transform (and of its object); components call it when disabled.</summary>
    public static int DoKill(this Transform transform, bool complete = false)
    {
        // This may be null, in which case the count of stopped tweens is 0.
        var runner = transform.GameObject.Runtime.TweensIfCreated;
        if (runner is null)
            return 0;
        // Two passes are needed because tweens started here have the transform as their target,
        // while one made with To may have been given the game object as its state. The result is
        // the sum of both counts.
        return runner.Kill(transform, complete) + runner.Kill(transform.GameObject, complete);
    }

    /// <summary>
    /// The transform must be non-null and have a game object, since both are dereferenced before
    /// the runner is reached.
    /// </summary>
    private static TweenRunner Runner(Transform transform) => transform.GameObject.Runtime.Tweens;
}
