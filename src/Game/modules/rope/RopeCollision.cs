using Engine.Core;
using Engine.Injection;
using Engine.Ropes;
using Engine.Signals;

namespace Halvex_Rope;

/// <summary>
/// On the rope solver's object: tears a rope once when one of its particles touches a collider tagged "Finish"
/// (the player's knife), at the element where the knife met it.
/// </summary>
public sealed class RopeCollision : Component
{
    public const string KNIFE_TAG = "Finish";

    private RopeSolver? m_solver;

    /// <summary>Not read.</summary>
    public int m_ropeTearAmount;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private readonly List<RopeActor> _cutRopes = new();
    private RopeCollisionHandler? _handler;

    /// <summary>Ropes torn so far; a rope is torn at most once.</summary>
    public IReadOnlyList<RopeActor> CutRopes => _cutRopes;

    protected override void Awake()
    {
        m_solver = GetComponent<RopeSolver>();
        _handler = Solver_OnCollision;
    }

    protected override void OnEnable()
    {
        if (m_solver is not null)
            m_solver.OnCollision += _handler;
    }

    protected override void OnDisable()
    {
        if (m_solver is not null)
            m_solver.OnCollision -= _handler;
    }

    public void Solver_OnCollision(RopeSolver sender, RopeContactList contacts)
    {
        var solver = m_solver ?? sender;
        for (int k = 0; k < contacts.Count; k++)
        {
            ref readonly var contact = ref contacts[k];
            if (!((double)contact.Distance < 0.01))
                continue;
            var collider = solver.ColliderWorld[contact.Collider];
            if (collider is null || !collider.GameObject.CompareTag(KNIFE_TAG))
                continue;
            if (solver.GetActor(contact.Particle) is not { } rope)
                continue;

            // One stroke tears each rope it touches once. A rope already torn only skips its own contacts: the
            // other ropes under the same knife are still cut.
            if (_cutRopes.Contains(rope))
                continue;
            _cutRopes.Add(rope);
            TearRope(rope, contact.Particle);
        }
    }

    /// <summary>
    /// Tears <paramref name="rope"/> at the element that starts at solver particle <paramref name="i"/> when that
    /// element lies strictly inside the rope, else at its middle element. Solver indices run on from rope to rope,
    /// so the index is first turned into the rope's own particle.
    /// </summary>
    public void TearRope(RopeActor rope, int i = 10)
    {
        var elements = rope.Elements;
        if (elements.Count == 0)
            return;
        int particle = rope.SolverIndexToParticle(i);
        int element = particle >= 0 ? rope.ElementIndexAt(particle) : -1;
        if (element >= 1 && element < elements.Count - 1)
        {
            rope.tearingEnabled = true;
        }
        else
        {
            element = (int)(elements.Count * 0.5f);
        }

        var torn = elements[element];
        var at = rope.Positions[torn.Particle1];
        rope.Tear(torn);
        rope.RebuildConstraintsFromElements();
        _signalBus?.Fire(new RopeSignals.RopeCutSignal { Rope = rope, Position = at });
    }
}
