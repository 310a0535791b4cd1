namespace Engine.Physics;

/// <summary>Axes a body may not move along or turn about, in world space. Every axis frozen is 126.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (mass matters).</summary>
    Force,

    /// <summary>An acceleration, applied over one fixed step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instantaneous change of momentum (mass matters).</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity (mass ignored).</summary>
    VelocityChange,
}

public enum RigidbodyInterpolation
{
    None,

    /// <summary>The drawn pose blends the last two simulated poses, so motion looks smooth at any frame rate.</summary>
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,

    /// <summary>Sweeps the body between steps so fast bodies do not pass through thin ones (costs more).</summary>
    Continuous,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How the friction or bounciness of two touching materials combine.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
