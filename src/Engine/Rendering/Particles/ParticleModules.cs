using System.Numerics;

namespace Engine.Rendering;

/// <summary>A value picked between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public record struct ParticleRange(float Min, float Max)
{
    public static implicit operator ParticleRange(float value) => new(value, value);

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

public enum ParticleShapeType
{
    Point,
    Sphere,
    Hemisphere,
    Cone,
    Box,
}

public enum ParticleRenderMode
{
    /// <summary>Soft round sprites facing the camera.</summary>
    Billboard,

    /// <summary>Flat paper rectangles tumbling in 3D, shaded as they turn.</summary>
    Confetti,
}

public enum ParticleSimulationSpace
{
    World,
    Local,
}

[Serializable]
public sealed class ParticleMainModule
{
    /// <summary>Seconds one cycle lasts; bursts are timed within it.</summary>
    public float duration = 2f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public ParticleRange startLifetime = 1.5f;
    public ParticleRange startSpeed = 3f;
    public ParticleRange startSize = 0.2f;
    public ParticleRange startRotation = 0f;

    /// <summary>Each particle's colour at birth; with <see cref="randomizeColors"/> it is picked from <see cref="palette"/> instead.</summary>
    public Color startColor = Color.White;
    public bool randomizeColors;
    public Color[] palette = [];

    /// <summary>Multiples of world gravity (9.81 m/s² down).</summary>
    public float gravityModifier;

    /// <summary>Fraction of velocity lost per second (air drag).</summary>
    public float drag;
    public int maxParticles = 500;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    /// <summary>Uses unscaled time, so effects keep moving in slow motion or pause menus.</summary>
    public bool useUnscaledTime;
}

[Serializable]
public struct ParticleBurst
{
    public float time;
    public int count;

    /// <summary>How many times the burst fires per cycle (1 = once).</summary>
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.1f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

[Serializable]
public sealed class ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];
}

[Serializable]
public sealed class ParticleShapeModule
{
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 0.5f;

    /// <summary>Cone half-angle in degrees.</summary>
    public float angle = 25f;
    public Vector3 boxSize = Vector3.One;

    /// <summary>Emit from the surface only (sphere, hemisphere).</summary>
    public bool emitFromShell;
}

[Serializable]
public sealed class ParticleLifetimeModule
{
    /// <summary>Colour multiplied in by the end of life (alpha 0 fades out).</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Size multiplier reached at the end of life.</summary>
    public float endSize = 1f;

    /// <summary>Degrees per second, picked per particle (confetti spin).</summary>
    public ParticleRange rotationSpeed = 0f;
}
