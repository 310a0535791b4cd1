using System.Numerics;
using Engine.Core;

namespace Engine.Ropes;

/// <summary>
/// Changes the length of the rope on the same object by adding or removing particles just after a point of the
/// rope (<see cref="cursorMu"/>: 0 at the start, 1 at the end). With the cursor at the start of a rope hanging
/// from its start, shortening lifts the load.
/// </summary>
public sealed class RopeCursor : Component
{
    public float cursorMu;

    /// <summary>The rope never gets shorter than this.</summary>
    public float minLength = 0.05f;

    public RopeActor? Rope => GameObject.GetComponent<RopeActor>();

    /// <summary>Sets the rope's rest length to <paramref name="newLength"/> (clamped to <see cref="minLength"/>); returns the length reached.</summary>
    public float ChangeLength(float newLength)
    {
        var rope = Rope;
        if (rope?.Blueprint is not { } blueprint || rope.Elements.Count == 0 || !float.IsFinite(newLength))
            return rope?.RestLength ?? 0f;
        var elements = rope.MutableElements;
        float scale = rope.stretchingScale > 1e-6f ? rope.stretchingScale : 1e-6f;
        float spacing = blueprint.RestSpacing > 0f ? blueprint.RestSpacing : blueprint.particleSpacing;
        int k = Math.Clamp((int)MathF.Round(Math.Clamp(cursorMu, 0f, 1f) * (elements.Count - 1)), 0, elements.Count - 1);
        var e = elements[k];
        float target = MathF.Max(newLength, minLength);
        e.RestLength = MathF.Max(1e-4f, e.RestLength + (target - rope.RestLength) / scale);

        // A long cursor element splits: the far part becomes a new element of normal length behind a new particle.
        // New particles step a little to alternate sides, so rope let out in one go hangs down instead of staying
        // folded on a straight line.
        int side = 1;
        while (e.RestLength > spacing * 1.5f)
        {
            int a = e.Particle1, b = e.Particle2;
            float f = (e.RestLength - spacing) / e.RestLength;
            var along = rope.X[b] - rope.X[a];
            var across = Vector3.Cross(along, Vector3.UnitZ);
            across = across.LengthSquared() > 1e-10f ? Vector3.Normalize(across) : Vector3.UnitX;
            var position = rope.X[a] + along * f + across * (side * 0.3f * spacing);
            side = -side;
            var velocity = rope.V[a] + (rope.V[b] - rope.V[a]) * f;
            rope.InsertParticle(b, position, velocity, rope.Mass[b], rope.Radius[b]);
            e.Particle2 = b;
            e.RestLength -= spacing;
            elements.Insert(k + 1, new RopeElement(b, b + 1, spacing));
        }

        // A short one swallows the next element and the particle between them, unless that particle is held.
        while (e.RestLength < spacing * 0.5f && k + 1 < elements.Count && elements[k + 1].Particle1 == e.Particle2 && !rope.IsHeld(e.Particle2))
        {
            var next = elements[k + 1];
            int gone = e.Particle2;
            e.RestLength += next.RestLength;
            e.Particle2 = next.Particle2;
            elements.RemoveAt(k + 1);
            rope.RemoveParticle(gone);
        }

        rope.RebuildConstraintsFromElements();
        return rope.RestLength;
    }
}
