using Engine.Content;

namespace Engine.Physics;

/// <summary>
/// Surface properties shared by colliders. When two materials meet, the combine mode with the higher rank
/// wins (Maximum over Multiply over Minimum over Average), for friction and bounciness separately.
/// </summary>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>Used by colliders without a material.</summary>
    internal static readonly PhysicsMaterial Default = new() { Name = "Default" };

    /// <summary>Friction while sliding, 0 (ice) upwards.</summary>
    public float dynamicFriction = 0.6f;

    /// <summary>Kept for authored content; the solver uses one friction coefficient, <see cref="dynamicFriction"/>.</summary>
    public float staticFriction = 0.6f;

    /// <summary>0 (no bounce) to 1 (no energy lost).</summary>
    public float bounciness;

    public PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine bounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name) => Name = name;

    internal static float Combine(float a, PhysicsMaterialCombine modeA, float b, PhysicsMaterialCombine modeB)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
