using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Halvex_Elimination;

/// <summary>
/// Kills the avatar when an active hazard touches its hit box: entering its trigger, or, for a solid hit box, hitting
/// it. A hit by a moving body hands the ragdoll that body's momentum, so the stickman flies the way it was struck.
/// </summary>
public sealed class AvatarCollision : Component
{
    public AvatarStateController? _avatarStateController;

    /// <summary>Share of the striking body's momentum given to each ragdoll body.</summary>
    public float hitTransfer = 0.35f;

    protected override void Start()
    {
        // A ball meets the ragdoll's limbs before the hit box: each limb passes its contacts on.
        if (_avatarStateController?._avatarPuppet?.puppetController is not { } puppet)
            return;
        foreach (var body in puppet.Bodies)
            (body.GameObject.GetComponent<AvatarHitRelay>() ?? body.GameObject.AddComponent<AvatarHitRelay>()).avatar = this;
    }

    protected override void OnTriggerEnter(Collider other) => Hit(other, other.attachedRigidbody?.velocity ?? Vector3.Zero);

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.Collider, collision.RelativeVelocity);

    internal void Hit(Collider? other, Vector3 velocity)
    {
        if (_avatarStateController is null || other is null)
            return;
        if (other.GameObject.GetComponent<ICollisionObject>() is not { IsActive: true })
            return;
        _avatarStateController.AvatarState = AvatarStateController.State.Death;
        if (_avatarStateController._avatarPuppet is not { } puppet || velocity == Vector3.Zero)
            return;
        if (puppet.ragdollRbs.Length == 0)
            puppet.LoadRagdollRbs();
        float mass = other.attachedRigidbody?.mass ?? 1f;
        puppet.AddForceToRagdoll(velocity * (mass * hitTransfer));
    }
}

/// <summary>Passes a ragdoll limb's contacts to its avatar.</summary>
public sealed class AvatarHitRelay : Component
{
    public AvatarCollision? avatar;

    protected override void OnTriggerEnter(Collider other) => avatar?.Hit(other, other.attachedRigidbody?.velocity ?? Vector3.Zero);

    protected override void OnCollisionEnter(Collision collision) => avatar?.Hit(collision.Collider, collision.RelativeVelocity);
}
