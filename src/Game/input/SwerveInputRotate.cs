namespace Halvex;

/// <summary>Turns <see cref="target"/> about its own vertical axis with the swerve, one degree per pixel times the sensitivity per second.</summary>
public sealed class SwerveInputRotate : SwerveConsumer
{
    public Engine.Core.Transform? target;

    protected override void Update()
    {
        if (!_canMove || target is null || _swerveInput is null)
            return;
        float degrees = _swerveInput.MoveFactor.X * Runtime.Clock.DeltaTime * slideSensitivity;
        if (degrees != 0f)
            target.Rotate(new System.Numerics.Vector3(0f, degrees, 0f));
    }
}
