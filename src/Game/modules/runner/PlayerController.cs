using System.Numerics;
using Engine.Characters;

namespace Halvex_Runner;

/// <summary>
/// The runner's physics controller: sideways from its input source (the swerve), forward from the source's
/// vertical input scaled by <see cref="zMoveSpeed"/>, its own gravity in the air, jumps from the ground only. It
/// hands the velocity to the ground mover every physics step.
/// </summary>
/// <remarks>
/// The swerve's sideways answer is the pointer's movement over the frame times the frame's duration, so it grows
/// with the square of the frame time, and physics steps do not line up with frames. So the controller reads the
/// input once per frame, takes it back to what it would be at 60 frames a second before shaping the direction, and
/// hands the distance that stands for to the next physics step: a finger's slide moves the runner as far at 30 or
/// 144 frames a second as at 60, where it is exactly the step times <see cref="xSpeed"/> as a velocity.
/// </remarks>
public sealed class PlayerController : CharacterControllerBase
{
    private const float ReferenceFrameSeconds = 1f / 60f;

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
    private Vector3 _direction;
    private float _pendingSideways;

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

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        if (_characterInput is null || dt <= 0f)
        {
            _direction = Vector3.Zero;
            return;
        }

        float scale = ReferenceFrameSeconds / dt;
        _direction = MovementDirection(_characterInput.GetHorizontalMovementInput() * scale * scale, _characterInput.GetVerticalMovementInput());
        _pendingSideways += _direction.X * xSpeed * dt;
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

        float step = Runtime.Clock.FixedDeltaTime;
        float sideways = step > 0f ? _pendingSideways / step : 0f;
        _pendingSideways = 0f;
        var d = _direction;
        var velocity = new Vector3(sideways, d.Y, d.Z * zMoveSpeed);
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
    private Vector3 MovementDirection(float horizontal, float vertical)
    {
        var t = _tr ?? Transform;
        var direction = t.Right * horizontal + t.Forward * vertical;
        return direction.LengthSquared() > 1f ? Vector3.Normalize(direction) : direction;
    }
}
