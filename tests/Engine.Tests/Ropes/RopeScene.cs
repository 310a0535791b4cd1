/*
 * Builds the small physics scenes used by the rope tests. The constructor creates the host, a
 * scene and a solver, in that order; Anchor and Crate then supply transforms to tie to, and Rope
 * generates a blueprint between two of them, attaches both ends and puts the rope under the
 * solver. Blueprint, Attach and MaxSpeed are static, so they also serve tests that build their own
 * runtime. Disposing the scene disposes the host.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;

namespace Engine.Tests.Ropes;

/// <summary>A headless scene with a rope solver, and shortcuts for anchors, crates and ropes between them.</summary>
internal sealed class RopeScene : IDisposable
{
    public RopeScene()
    {
        Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
        Runtime.Scenes.CreateScene("Ropes");
        Solver = Runtime.CreateObject("Solver").AddComponent<RopeSolver>();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public RopeSolver Solver { get; }

    public Transform Anchor(Vector3 position, string name = "Anchor")
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    /// <summary>A 1 kg crate (0.6 wide) with an anchor point on its top face.</summary>
    public Rigidbody Crate(Vector3 position, float mass = 1f, string name = "Crate")
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().size = new Vector3(0.6f);
        var rb = obj.AddComponent<Rigidbody>();
        rb.mass = mass;
        // The 0.3 offset is half the box's 0.6 height, so a crate at y = 3 has its "Top" at 3.3.
        // Tests look this child up by name to tie ropes to it.
        var top = Runtime.CreateObject("Top", obj.Transform);
        top.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        return rb;
    }

    public static RopeBlueprint Blueprint(Vector3 from, Vector3 to)
    {
        var blueprint = new RopeBlueprint();
        var path = blueprint.Path;
        // Cleared first so that the path holds exactly the two points added below, which become
        // groups 0 and 1 once GenerateNow has run.
        path.Clear();
        path.AddControlPoint(from, new Vector3(0, 1, 0), new Vector3(0, -1, 0), Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "start");
        path.AddControlPoint(to, new Vector3(0, 1, 0), new Vector3(0, 1, 0), Vector3.UnitY, 0.1f, 0.1f, 1f, 1, Color.White, "end");
        path.FlushEvents();
        blueprint.GenerateNow();
        return blueprint;
    }

    /// <summary>A rope from <paramref name="start"/> to <paramref name="end"/> (world points of the two targets' anchor points), fixed to both.</summary>
    public RopeActor Rope(Transform start, Transform end, AttachmentType startType = AttachmentType.Static, AttachmentType endType = AttachmentType.Static,
        string name = "Rope")
    {
        // Generated from the current world positions, so both targets must be in place before this
        // call.
        var blueprint = Blueprint(start.Position, end.Position);
        var obj = Runtime.CreateObject(name);
        var rope = obj.AddComponent<RopeActor>();
        // The blueprint is assigned before Attach is called, because Attach reads the particle
        // groups from it. The actor gets its own copy.
        rope.Blueprint = blueprint.Copy();
        obj.AddComponent<RopeCursor>();
        Attach(rope, 0, start, startType);
        Attach(rope, 1, end, endType);
        obj.Transform.SetParent(Solver.Transform);
        return rope;
    }

    /// <summary>
    /// Group 0 is the start of a rope made by Blueprint and group 1 its end. The rope's blueprint
    /// must already be set and generated.
    /// </summary>
    public static ParticleAttachment Attach(RopeActor rope, int group, Transform target, AttachmentType type)
    {
        var a = rope.GameObject.AddComponent<ParticleAttachment>();
        a.ParticleGroup = rope.Blueprint!.Groups[group];
        a.target = target;
        a.attachmentType = type;
        return a;
    }

    /// <summary>
    /// Returns 0 for a rope without particles. A NaN speed passes through MathF.Max, so a "below
    /// the limit" check on the result fails as it should.
    /// </summary>
    public static float MaxSpeed(RopeActor rope)
    {
        float max = 0f;
        foreach (var v in rope.Velocities)
            max = MathF.Max(max, v.Length());
        return max;
    }

    public void Dispose() => Host.Dispose();
}
