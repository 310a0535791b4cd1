using System.Numerics;

namespace Engine.Characters;

/// <summary>
/// A ready controller for a walking character: moves along its own right and forward axes from its
/// <see cref="CharacterInput"/>, falls under its own gravity, jumps from the ground only, and hands the velocity to
/// the <see cref="GroundMover"/> on the same object every physics step. A game's controller can start from a copy.
/// </summary>
public sealed class BasicCharacterController : CharacterControllerBase
{
    /// <summary>Units per second at full input.</summary>
    public float movementSpeed = 6f;

    /// <summary>Downward acceleration while airborne.</summary>
    public float gravity = 20f;

    /// <summary>Vertical speed at the start of a jump.</summary>
    public float jumpSpeed = 8f;

    private GroundMover _mover = null!;
    private CharacterInput? _input;
    private bool _grounded;
    private float _verticalSpeed;
    private Vector3 _lastVelocity;
    private Vector3 _lastMovement;

    public override Vector3 GetVelocity() => _lastVelocity;

    public override Vector3 GetMovementVelocity() => _lastMovement;

    public override bool IsGrounded() => _grounded;

    protected internal override void Awake()
    {
        _mover = GetComponent<GroundMover>() ?? GameObject.AddComponent<GroundMover>();
        _input = GetComponent<CharacterInput>();
    }

    protected internal override void FixedUpdate()
    {
        _mover.CheckForGround();
        bool ground = _mover.IsGrounded();
        if (!_grounded && ground && _verticalSpeed <= 0f)
            RaiseLand(_lastVelocity);
        _grounded = ground && _verticalSpeed <= 0f;

        var direction = Vector3.Zero;
        if (_input is not null)
        {
            direction = Transform.Right * _input.GetHorizontalMovementInput() + Transform.Forward * _input.GetVerticalMovementInput();
            if (direction.LengthSquared() > 1f)
                direction = Vector3.Normalize(direction);
        }

        float dt = Runtime.Clock.FixedDeltaTime;
        _lastMovement = direction * movementSpeed;
        if (_grounded)
            _verticalSpeed = 0f;
        else
            _verticalSpeed -= gravity * dt;

        if (_input is not null && _grounded && _input.IsJumpKeyPressed())
        {
            RaiseJump(_lastVelocity);
            _grounded = false;
            _verticalSpeed = jumpSpeed;
        }

        var velocity = _lastMovement + Transform.Up * _verticalSpeed;
        _lastVelocity = velocity;
        _mover.SetExtendSensorRange(_grounded);
        _mover.SetVelocity(velocity);
    }
}
