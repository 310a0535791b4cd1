namespace Engine.Ropes;

/// <summary>The structural link between two neighbouring particles of a rope (indices within the rope).</summary>
public sealed class RopeElement(int particle1, int particle2, float restLength)
{
    public int Particle1 { get; internal set; } = particle1;

    public int Particle2 { get; internal set; } = particle2;

    /// <summary>Length at rest before the rope's stretching scale.</summary>
    public float RestLength { get; internal set; } = restLength;
}
