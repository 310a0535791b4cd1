using System.Numerics;
using Engine.Core;

namespace Halvex_Elimination;

/// <summary>Turns its object about a local axis at a steady rate: a saw blade, a fan.</summary>
public sealed class Spinner : Component
{
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>Degrees per second.</summary>
    public float speed = 360f;

    protected override void Update() => Transform.Rotate(axis * (speed * Runtime.Clock.DeltaTime));
}
