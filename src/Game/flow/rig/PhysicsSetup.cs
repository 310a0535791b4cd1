/*
 * Copies the level's settings into the runtime's physics once, in Awake, so later changes to these
 * fields have no effect. A bad layer pair is logged and skipped while the others still apply.
 */
using System.Numerics;
using Engine.Core;

namespace Halvex;

/// <summary>A level's physics settings: gravity, solver effort, and the layer pairs that pass through each other.</summary>
public sealed class PhysicsSetup : Component
{
    public Vector3 gravity = new(0f, -9.81f, 0f);
    public int solverIterations = 8;
    public int substeps = 2;

    /// <summary>Layer pairs that never collide, each as "LayerA|LayerB".</summary>
    public List<string> ignoreCollisions = new();

    protected override void Awake()
    {
        var physics = Runtime.Physics;
        physics.Gravity = gravity;
        // The second count is half the first by integer division, and neither drops below 1: 8
        // gives (8, 4), 1 gives (1, 1).
        physics.SolverIterations = (Math.Max(1, solverIterations), Math.Max(1, solverIterations / 2));
        physics.SubstepCount = Math.Max(1, substeps);
        foreach (var pair in ignoreCollisions)
        {
            var names = pair.Split('|', StringSplitOptions.TrimEntries);
            // A wrong number of names becomes -1, so the check below also rejects "A|B|C".
            int a = names.Length == 2 ? Runtime.Layers.NameToLayer(names[0]) : -1;
            int b = names.Length == 2 ? Runtime.Layers.NameToLayer(names[1]) : -1;
            if (a < 0 || b < 0)
            {
                Runtime.Log.Warning($"PhysicsSetup on '{GameObject.HierarchyPath}': '{pair}' does not name two layers; skipped.");
                continue;
            }

            physics.IgnoreLayerCollision(a, b);
        }
    }
}
