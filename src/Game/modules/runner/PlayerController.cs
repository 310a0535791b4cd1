using System.Numerics;
using Engine.Characters;

namespace Halvex_Runner;

/// <summary>
/// The runner's physics controller: sideways from its input source (the swerve), forward from the source's
/// vertical input scaled by <see cref="zMoveSpeed"/>, its own gravity in the air, jumps from the ground only. It
/// hands the velocity to the ground mover every physics step.
/// </summary>
public sealed class PlayerController : CharacterControllerBase
{
    public float gravity = 10f;
    public float jumpSpeed = 10f;
    public float xSpeed = 20f;
    public float zMoveSpeed = 30f;

    private GroundMover? _mover;
    private float _currentVerticalSpeed;
    private bool _isGrounded;
    private Vector3 _lastVelocity;
    private CharacterInput? _characterInput;
    private Engine.Core.Transform? _tr;

    public override Vector3 GetVelocity() => _lastVelocity;

    public override Vector3 GetMovementVelocity() => _lastVelocity;

    public override bool IsGrounded() => _isGrounded;

    protected override void Start()
    {
        _tr = Transform;
        _mover = GetComponent<GroundMover>();
        _characterInput = GetComponent<CharacterInput>();
        if (_mover is null)
            Runtime.Log.Warning($"{this}: no GroundMover on the runner; it cannot move.");
    }

    protected override void FixedUpdate()
    {
        if (_mover is null || _tr is null)
            return;
        _mover.CheckForGround();
        bool ground = _mover.IsGrounded();
        if (!_isGrounded && ground)
            RaiseLand(_lastVelocity);
        _isGrounded = ground;

        var d = MovementDirection();
        var velocity = new Vector3(d.X * xSpeed, d.Y, d.Z * zMoveSpeed);
        if (!_isGrounded)
            _currentVerticalSpeed -= gravity * Runtime.Clock.FixedDeltaTime;
        else if (_currentVerticalSpeed <= 0f)
            _currentVerticalSpeed = 0f;

        if (_characterInput is not null && _isGrounded && _characterInput.IsJumpKeyPressed())
        {
            RaiseJump(_lastVelocity);
            _isGrounded = false;
            _currentVerticalSpeed = jumpSpeed;
        }

        velocity += _tr.Up * _currentVerticalSpeed;
        _lastVelocity = velocity;
        _mover.SetExtendSensorRange(_isGrounded);
        _mover.SetVelocity(velocity);
    }

    /// <summary>Right times the sideways input plus forward times the forward input, shortened to length 1 at most.</summary>
    private Vector3 MovementDirection()
    {
        if (_characterInput is null || _tr is null)
            return Vector3.Zero;
        var direction = _tr.Right * _characterInput.GetHorizontalMovementInput() + _tr.Forward * _characterInput.GetVerticalMovementInput();
        return direction.LengthSquared() > 1f ? Vector3.Normalize(direction) : direction;
    }
}
