using System.Globalization;
using Engine;
using Engine.Debug;
using Engine.Physics;

namespace Halvex;

/// <summary>
/// Tunes a ragdoll in one go: drag of every body, the trigger flag of every collider, projection and preprocessing
/// of every character joint, masses by a factor, or strips it of its physics. The editor's buttons are the debug
/// console's "Ragdoll" actions here; each acts on every ragdoll setter in the loaded scenes.
/// </summary>
public sealed class RagdollSetter : Engine.Core.Component
{
    public const string ConsoleCategory = "Ragdoll";

    /// <summary>
    /// The object whose bodies, colliders and joints (its own and its children's) are tuned; this object when not
    /// set. A stickman's setter sits on the stickman and tunes its ragdoll, not its hit box.
    /// </summary>
    public Engine.Core.Transform? ragdoll;

    public bool isTrigger;

    public bool enableProjection;

    public bool enablePreprocessing;

    public float drag = 0.3f;

    public float angularDrag = 0.3f;

    public void UpdateAll()
    {
        UpdateRigidBodies();
        UpdateColliders();
        UpdateJoints();
    }

    public void ChangeMasses(float factor)
    {
        foreach (var body in Target.GetComponentsInChildren<Rigidbody>())
            body.mass *= factor;
        Runtime.Log.Info("Rigidbody Mass Updated By factor " + factor.ToString(CultureInfo.InvariantCulture));
    }

    public void UpdateRigidBodies()
    {
        foreach (var body in Target.GetComponentsInChildren<Rigidbody>())
        {
            body.drag = drag;
            body.angularDrag = angularDrag;
        }

        Runtime.Log.Info("Rigidbody Updated!");
    }

    public void UpdateColliders()
    {
        foreach (var collider in Target.GetComponentsInChildren<Collider>())
            collider.isTrigger = isTrigger;
        Runtime.Log.Info("Colliders Updated!");
    }

    public void UpdateJoints()
    {
        foreach (var joint in Target.GetComponentsInChildren<CharacterJoint>())
        {
            joint.enableProjection = enableProjection;
            joint.enablePreprocessing = enablePreprocessing;
        }

        Runtime.Log.Info("Joints Updated!");
    }

    /// <summary>Removes the ragdoll's physics at once: the joints first, so none is left holding a body that is gone.</summary>
    public void DeleteAll()
    {
        foreach (var joint in Target.GetComponentsInChildren<CharacterJoint>())
            Runtime.DestroyImmediate(joint);
        foreach (var collider in Target.GetComponentsInChildren<Collider>())
            Runtime.DestroyImmediate(collider);
        foreach (var body in Target.GetComponentsInChildren<Rigidbody>())
            Runtime.DestroyImmediate(body);
    }

    private Engine.Core.GameObject Target => ragdoll?.GameObject is { IsDestroyed: false } target ? target : GameObject;

    protected override void OnEnable()
    {
        if (Runtime.GetFeature<DebugConsole>() is { } console && Runtime.GetFeature<ConsoleActions>() is null)
        {
            Runtime.SetFeature(new ConsoleActions());
            AddActions(console, Runtime);
        }
    }

    private static void AddActions(DebugConsole console, Runtime runtime)
    {
        void Add(string name, Action<RagdollSetter> operation) => console.AddAction(ConsoleCategory, name, () =>
        {
            foreach (var setter in runtime.FindObjectsOfType<RagdollSetter>())
                operation(setter);
        });

        Add("Ragdoll: update all", s => s.UpdateAll());
        Add("Ragdoll: update rigid bodies", s => s.UpdateRigidBodies());
        Add("Ragdoll: update colliders", s => s.UpdateColliders());
        Add("Ragdoll: update joints", s => s.UpdateJoints());
        Add("Ragdoll: masses x2", s => s.ChangeMasses(2f));
        Add("Ragdoll: masses x0.5", s => s.ChangeMasses(0.5f));
        Add("Ragdoll: delete all", s => s.DeleteAll());
    }

    /// <summary>Marks a runtime whose console already offers the actions.</summary>
    private sealed class ConsoleActions;
}
