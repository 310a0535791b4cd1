using System.Numerics;
using Engine.Core;
using Engine.Injection;

namespace Halvex.Projectile;

/// <summary>
/// Owns the end of a throw: the projectile's own timer would give the next aim back when the arc returns to launch
/// height, with the ball still flying toward a lower target. Instead the throw lasts until the ball has come to
/// rest, fallen out of the level or flown for <see cref="maxFlightSeconds"/>; then the ball goes back in the sling,
/// the next aim is allowed, and <see cref="Reloaded"/> tells the level a throw has ended. With
/// <see cref="ReloadAfterThrow"/> cleared (the last ball is out) the ball stays where the throw left it and the sling
/// stays empty.
/// </summary>
public sealed class ProjectileReload : Component
{
    private const string EndProjectile = "EndProjectile";

    [Inject(Optional = true)]
    private Projectile? _projectile = null;

    /// <summary>Where the body waits; the slingshot's centre.</summary>
    public Transform? cradle;

    /// <summary>Below this speed for <see cref="restSeconds"/> the ball counts as at rest.</summary>
    public float restSpeed = 0.25f;
    public float restSeconds = 0.5f;

    /// <summary>A ball below this height has left the level.</summary>
    public float fallOutHeight = -14f;

    public float maxFlightSeconds = 4f;

    private bool _inFlight;
    private bool _empty;
    private float _flightTime;
    private float _restTime;

    public bool InFlight => _inFlight;

    /// <summary>Whether an ended throw puts the ball back in the sling; the level clears it once no throw is left.</summary>
    public bool ReloadAfterThrow { get; set; } = true;

    /// <summary>The ball sits in the sling, ready to be thrown.</summary>
    public bool Loaded => !_inFlight && !_empty && _projectile is { CanShoot: true };

    public event Action? Reloaded;

    protected override void Update()
    {
        if (_projectile?.rigid is not { } body || cradle is null || _empty)
            return;
        if (!_inFlight)
        {
            if (_projectile.CanShoot)
                return;
            // Launched this frame: the throw ends here, not on the projectile's timer.
            _projectile.CancelInvoke(EndProjectile);
            _inFlight = true;
            _flightTime = 0f;
            _restTime = 0f;
            return;
        }

        float dt = Runtime.Clock.DeltaTime;
        _flightTime += dt;
        _restTime = body.velocity.LengthSquared() < restSpeed * restSpeed ? _restTime + dt : 0f;
        if (_restTime >= restSeconds || body.position.Y < fallOutHeight || _flightTime >= maxFlightSeconds)
            Reload();
    }

    public void Reload()
    {
        if (_projectile?.rigid is not { } body || cradle is null)
            return;
        _inFlight = false;
        if (!ReloadAfterThrow)
        {
            // A ball put back with nothing left to throw would promise a throw the level will not give.
            _empty = true;
            Reloaded?.Invoke();
            return;
        }

        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.Transform.SetPositionAndRotation(cradle.Position, Quaternion.Identity);
        _projectile.CanShoot = true;
        Reloaded?.Invoke();
    }
}
