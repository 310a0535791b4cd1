using System.Numerics;
using Engine.Core;

namespace Halvex;

/// <summary>
/// A box that pieces dragged with the <see cref="SelectorInput"/> may not enter (a basket, a pipe): a piece pushed
/// against it slides along it or stops at its edge, so it can never be dropped inside and hidden.
/// </summary>
public sealed class SelectorKeepOut : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>The box in world space, as an axis-aligned box around its turned corners.</summary>
    public (Vector3 Min, Vector3 Max) WorldBox() => SelectorInput.WorldBox(Transform, center, size);
}
