namespace Halvex;

/// <summary>
/// Slides <see cref="target"/> sideways with the swerve, within ±<see cref="moveMax"/>. The bound is tested on this
/// component's own object, so a rig may carry the component on a parent and move a child.
/// </summary>
public sealed class SwerveInputMovement : SwerveConsumer
{
    public Engine.Core.Transform? target;

    public float moveMax = 2f;

    protected override void Update()
    {
        if (!_canMove || target is null)
            return;
        float step = BoundedStep(moveMax);
        if (step != 0f)
            target.Translate(new System.Numerics.Vector3(step, 0f, 0f));
    }
}
