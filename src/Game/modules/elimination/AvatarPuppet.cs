using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;

namespace Halvex_Elimination;

/// <summary>An avatar's ragdoll: on death the renderer greys, the hit box goes, and the puppet falls limp keeping its momentum.</summary>
public sealed class AvatarPuppet : Component
{
    public AvatarStickmanRenderer? _avatarRenderer;

    /// <summary>The avatar's own hit box (trigger or capsule), switched off on death.</summary>
    public Collider? checkCollider;

    public RagdollPuppet? puppetController;
    public Rigidbody[] ragdollRbs = [];

    public bool IsDead => puppetController is { IsAlive: false };

    public void SetDead()
    {
        _avatarRenderer?.SetDead();
        if (checkCollider is not null)
            checkCollider.Enabled = false;
        // The body the avatar stood with has done its part; without its capsule it would sink forever.
        if (GetComponent<Rigidbody>() is { } standing)
            standing.isKinematic = true;
        if (puppetController is null)
            return;
        puppetController.Mode = PuppetMode.Active;
        puppetController.State = PuppetState.Dead;
    }

    public void LoadRagdollRbs()
    {
        var root = puppetController?.GameObject ?? GameObject;
        ragdollRbs = root.GetComponentsInChildren<Rigidbody>(includeInactive: true);
    }

    public void AddForceToRagdoll(Vector3 force)
    {
        foreach (var body in ragdollRbs)
            body.AddForce(force, ForceMode.Impulse);
    }
}
