using System.Numerics;
using Engine.Core;
using Engine.Injection;

namespace Halvex.Projectile;

/// <summary>
/// Puts the thrown body back in the sling once its throw is over (the projectile takes aims again), so the next
/// aim starts where the preview does. <see cref="Reloaded"/> tells the level a throw has ended.
/// </summary>
public sealed class ProjectileReload : Component
{
    [Inject(Optional = true)]
    private Projectile? _projectile = null;

    /// <summary>Where the body waits; the slingshot's centre.</summary>
    public Transform? cradle;

    private bool _wasFlying;

    public event Action? Reloaded;

    protected override void Update()
    {
        if (_projectile is null || cradle is null)
            return;
        if (!_projectile.CanShoot)
        {
            _wasFlying = true;
            return;
        }

        if (!_wasFlying)
            return;
        _wasFlying = false;
        Reload();
    }

    public void Reload()
    {
        if (_projectile?.rigid is not { } body || cradle is null)
            return;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
        body.Transform.SetPositionAndRotation(cradle.Position, Quaternion.Identity);
        Reloaded?.Invoke();
    }
}
