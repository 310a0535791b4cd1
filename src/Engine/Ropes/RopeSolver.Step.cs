using System.Numerics;

namespace Engine.Ropes;

public sealed partial class RopeSolver
{
    // Method, chosen by measurement (bench rope-step, 20 ropes of 40 segments with 1 kg loads): particles with
    // position-based constraints and substeps run in about a third of the time of chains of Jitter2 bodies on ball
    // sockets, allocate nothing per step, and with tethers to the pinned ends stretch about 1 percent, where body
    // chains of the same mass come apart under the load. Each substep: integrate, then one pass over elements,
    // attachments, contacts and tethers, then velocities from the positions.
    private void Simulate(float dt)
    {
        int n = Math.Max(1, substeps);
        float h = dt / n;
        var gravity = Runtime.Physics.Gravity;
        float keep = MathF.Max(0f, 1f - damping * h);
        foreach (var rope in _ropes)
        {
            for (int i = 0; i < rope.ParticleCount; i++)
                rope.StepStart[i] = rope.X[i];
        }

        for (int s = 0; s < n; s++)
        {
            float along = (s + 1f) / n;
            BeginBodySubstep(h, gravity);
            foreach (var rope in _ropes)
                Integrate(rope, h, gravity, along);
            foreach (var rope in _ropes)
            {
                SolveElements(rope);
                SolveAttachments(rope);
            }

            SolveContacts();
            foreach (var rope in _ropes)
            {
                SolveTethers(rope);
                UpdateVelocities(rope, h, keep);
            }

            EndBodySubstep(h);
        }

        foreach (var rope in _ropes)
        {
            foreach (var a in rope.Attachments)
            {
                if (a.Body is null)
                    a.TargetPoint = a.target!.TransformPoint(a.LocalOffset);
            }
        }
    }

    private static void Integrate(RopeActor rope, float h, Vector3 gravity, float along)
    {
        var x = rope.X;
        var v = rope.V;
        var previous = rope.Previous;
        var pinned = rope.Pinned;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            previous[i] = x[i];
            if (pinned[i])
                continue;
            v[i] += gravity * h;
            x[i] += v[i] * h;
        }

        // Pinned particles travel with their targets through the substeps, so a moving anchor drags its rope smoothly.
        foreach (var a in rope.Attachments)
        {
            if (a.Body is not null)
                continue;
            var end = a.target!.TransformPoint(a.LocalOffset);
            x[a.Particle] = Vector3.Lerp(a.TargetPoint, end, along);
        }
    }

    /// <summary>Inverse masses of an element's two ends (a pinned end does not move); false when neither can move.</summary>
    private static bool EndWeights(RopeActor rope, RopeElement e, out float wa, out float wb)
    {
        wa = rope.Pinned[e.Particle1] ? 0f : rope.InvMass[e.Particle1];
        wb = rope.Pinned[e.Particle2] ? 0f : rope.InvMass[e.Particle2];
        return wa + wb > 0f;
    }

    private static void SolveElements(RopeActor rope)
    {
        var x = rope.X;
        var elements = rope.MutableElements;
        float scale = rope.stretchingScale;
        for (int k = 0; k < elements.Count; k++)
        {
            var e = elements[k];
            if (!EndWeights(rope, e, out float wa, out float wb))
                continue;
            int a = e.Particle1, b = e.Particle2;
            float sum = wa + wb;
            var d = x[b] - x[a];
            float length = d.Length();
            if (length < 1e-9f)
                continue;
            var correction = d * ((length - e.RestLength * scale) / (length * sum));
            x[a] += wa * correction;
            x[b] -= wb * correction;
        }
    }

    private void SolveAttachments(RopeActor rope)
    {
        var x = rope.X;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_bodies);
        foreach (var a in rope.Attachments)
        {
            if (a.Proxy < 0)
                continue;
            ref var body = ref span[a.Proxy];
            int p = a.Particle;
            var at = body.WorldPoint(a.LocalOffset);
            var d = x[p] - at;
            float c = d.Length();
            if (c < 1e-7f)
                continue;
            var normal = d / c;
            float wp = rope.InvMass[p];
            float wb = body.InverseMassAlong(at - body.X, normal);
            float sum = wp + wb;
            if (sum <= 0f)
                continue;
            float lambda = -c / sum;
            x[p] += wp * lambda * normal;
            body.Push(-lambda * normal, at);
        }
    }

    private static void SolveTethers(RopeActor rope)
    {
        var x = rope.X;
        var anchor = rope.TetherAnchor;
        var length = rope.TetherLength;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            int a = anchor[i];
            if (a < 0)
                continue;
            var d = x[i] - x[a];
            float distance = d.Length();
            if (distance > length[i] && distance > 1e-9f)
                x[i] -= d * ((distance - length[i]) / distance);
        }
    }

    private void UpdateVelocities(RopeActor rope, float h, float keep)
    {
        var x = rope.X;
        var v = rope.V;
        var previous = rope.Previous;
        float inverse = keep / h;
        for (int i = 0; i < rope.ParticleCount; i++)
            v[i] = (x[i] - previous[i]) * inverse;

        // Internal friction: neighbours share part of their speed difference. This stills the rope's small wiggles
        // quickly and conserves momentum, so a swinging load keeps its swing.
        var elements = rope.MutableElements;
        for (int k = 0; k < elements.Count; k++)
        {
            var e = elements[k];
            if (!EndWeights(rope, e, out float wa, out float wb))
                continue;
            int a = e.Particle1, b = e.Particle2;
            var share = (v[b] - v[a]) * (internalDamping / (wa + wb));
            v[a] += wa * share;
            v[b] -= wb * share;
        }
    }

    /// <summary>Tears elements stretched past their resistance on ropes that allow it.</summary>
    private void TearOverstretched()
    {
        foreach (var rope in _ropes)
        {
            if (!rope.tearingEnabled)
                continue;
            var elements = rope.MutableElements;
            float limit = rope.tearResistanceMultiplier * rope.stretchingScale;
            bool torn = false;
            for (int k = elements.Count - 1; k >= 0; k--)
            {
                var e = elements[k];
                if (Vector3.Distance(rope.X[e.Particle1], rope.X[e.Particle2]) > e.RestLength * limit)
                {
                    elements.RemoveAt(k);
                    rope.RaiseTorn(e);
                    torn = true;
                }
            }

            if (torn)
                rope.RebuildConstraintsFromElements();
        }
    }
}
