/*
 * Simulates particle effects on the CPU. Update passes the scaled or unscaled frame time to
 * Simulate, which spawns from the rate and the bursts, then ages and moves what is alive. Live
 * particles fill the first _count slots of one array, so a spawn appends and a death moves the
 * last particle into the gap. _playing lets time advance and _emitting lets timed spawning go on,
 * so a stopped system runs until its last particle dies. The presets at the end only write
 * settings; starting the effect is left to playOnAwake or a call to Play.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 SpinAxis;
    public Color Color;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float RotationSpeed;

    /// <summary>
    /// A lifetime of zero counts as finished instead of dividing by zero. Age 0.5 of lifetime 2
    /// gives 0.25.
    /// </summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits, moves and ages particles on the CPU every frame (so it behaves the same headless), drawn by the backend as
/// camera-facing sprites or tumbling confetti. Uses "_TintColor" of its material (an "Unlit/Transparent" one by default).
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private const float Gravity = 9.81f;

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleLifetimeModule lifetime = new();
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;

    /// <summary>
    /// Its length is the particle cap; slots from _count onwards hold leftovers and must not be
    /// read.
    /// </summary>
    [NonSerialized]
    private Particle[] _particles = [];

    [NonSerialized]
    private int _count;

    /// <summary>
    /// Negative while the start delay runs, then wraps at main.duration when looping.
    /// </summary>
    [NonSerialized]
    private float _time;

    /// <summary>
    /// Fraction of a particle still owed by rateOverTime, carried from step to step.
    /// </summary>
    [NonSerialized]
    private float _emitDebt;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private bool _emitting;

    /// <summary>
    /// How often each burst has fired in this cycle, index for index with emission.bursts.
    /// </summary>
    [NonSerialized]
    private int[] _burstFired = [];

    [NonSerialized]
    private Random? _random;

    /// <summary>Playing and either still emitting or with live particles.</summary>
    public bool IsPlaying => _playing && (_emitting || _count > 0);

    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, oldest first is not guaranteed.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or restarts) emitting; with <paramref name="withChildren"/> the systems below it too.</summary>
    public void Play(bool withChildren = true)
    {
        // Alone it needs no list of systems (a pooled effect replays on every spawn).
        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        foreach (var ps in Targets(withChildren))
            ps.PlaySelf();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Targets(withChildren))
        {
            // _playing stays true here, so Simulate keeps ageing the live particles and clears it
            // after the last one.
            ps._emitting = false;
            if (clear)
            {
                ps._count = 0;
                ps._playing = false;
            }
        }
    }

    public void Clear(bool withChildren = true)
    {
        // Alone, like Play: a pooled effect is cleared on every spawn.
        if (!withChildren)
        {
            _count = 0;
            return;
        }

        foreach (var ps in Targets(withChildren))
            ps._count = 0;
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        // Needed because this can run before any Play, when the array is empty and _random is
        // null.
        EnsureBuffers();
        // _emitting is left alone: on a stopped system the new particles live out their lives
        // without restarting the rate or the bursts.
        _playing = true;
        for (int i = 0; i < count; i++)
            Spawn();
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame loop calls this every frame).</summary>
    public void Simulate(float dt)
    {
        // A zero step, as when time is paused, freezes the particles where they are.
        if (!_playing || dt <= 0f)
            return;
        // Checked at each step so that a change to maxParticles or to the number of bursts takes
        // effect while playing.
        EnsureBuffers();
        if (_emitting)
            Emit(dt);
        // Runs after emission, so particles born in this step are already aged and moved by the
        // full dt.
        Age(dt);
        if (!_emitting && _count == 0)
            _playing = false;
    }

    public override Bounds Bounds
    {
        get
        {
            // Starts as a point at the transform, which is also the result with no live particles.
            // Each read walks all of them.
            var b = new Bounds(Transform.Position, Vector3.Zero);
            for (int i = 0; i < _count; i++)
                b = b.Encapsulate(ToWorld(_particles[i].Position));
            return b;
        }
    }

    /// <summary>A particle position in world space.</summary>
    public Vector3 ToWorld(Vector3 p) => main.simulationSpace == ParticleSimulationSpace.Local ? Transform.TransformPoint(p) : p;

    protected internal override void Awake()
    {
        // A material assigned beforehand is kept.
        if (SharedMaterial is null)
            SharedMaterial = RenderWorld.Of(Runtime).DefaultParticleMaterial;
    }

    protected internal override void Start()
    {
        // The _playing test keeps a Play or Emit made before Start from being restarted. Children
        // are left out because each system runs its own Start.
        if (main.playOnAwake && !_playing)
            Play(withChildren: false);
    }

    protected internal override void Update()
    {
        Simulate(main.useUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime);
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false) : [this];

    /// <summary>
    /// Resets the clock, the debt and the burst counts but not _count, so particles from an earlier
    /// run live on beside the new ones.
    /// </summary>
    private void PlaySelf()
    {
        EnsureBuffers();
        _playing = true;
        _emitting = true;
        // A delay of 0.5 starts the clock at -0.5, and Emit spawns nothing until it reaches 0.
        _time = -main.startDelay;
        _emitDebt = 0f;
        Array.Clear(_burstFired);
    }

    private void EnsureBuffers()
    {
        // Zero or a negative cap still gives one slot.
        int max = Math.Max(1, main.maxParticles);
        if (_particles.Length != max)
        {
            Array.Resize(ref _particles, max);
            // Shrinking drops the particles in the highest slots, which need not be the oldest.
            _count = Math.Min(_count, max);
        }

        if (_burstFired.Length != emission.bursts.Length)
            _burstFired = new int[emission.bursts.Length];
        // Created once and then kept. Without a GameObject the seed is fixed at 1, so the sequence
        // repeats from run to run.
        _random ??= new Random(GameObject is not null ? Runtime.Random.Range(0, int.MaxValue) : 1);
    }

    private void Emit(float dt)
    {
        float before = _time;
        _time += dt;
        if (_time < 0f || !emission.enabled)
            return;
        // Only time after the delay counts: going from -0.01 to 0.02 emits for 0.02 s, not 0.03 s.
        float cycleTime = MathF.Max(before, 0f);
        _emitDebt += emission.rateOverTime * (_time - cycleTime);
        // Whole particles are spawned and the rest is kept. At 10 per second and 0.016 s steps the
        // debt grows by 0.16, so the seventh step reaches 1.12, spawns one and keeps 0.12.
        int n = (int)_emitDebt;
        _emitDebt -= n;
        for (int i = 0; i < n; i++)
            Spawn();

        var bursts = emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            // A default-initialised burst has cycles 0 and still fires once.
            int cycles = Math.Max(1, burst.cycles);
            // A loop, not a single test, so a long step catches up: with time 0, interval 0.1 and
            // 3 cycles, a first step to 0.25 fires all three.
            while (_burstFired[b] < cycles && _time >= burst.time + _burstFired[b] * burst.interval)
            {
                _burstFired[b]++;
                for (int i = 0; i < burst.count; i++)
                    Spawn();
            }
        }

        // Tested after the bursts, so one timed near the end of the cycle still fires before its
        // count is cleared.
        if (_time >= main.duration)
        {
            if (main.loop)
            {
                // Subtracting keeps the overshoot, so the cycle length does not drift: 2.01 with a
                // duration of 2 continues at 0.01.
                _time -= main.duration;
                Array.Clear(_burstFired);
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void Spawn()
    {
        // At the cap the spawn is dropped, not queued; the debt or burst it came from is used up
        // all the same.
        if (_count >= _particles.Length)
            return;
        // Both callers have been through EnsureBuffers by now, so _random is set.
        var r = _random!;
        var (localPos, localDir) = ShapePoint(r);
        Vector3 pos, dir;
        // World particles are placed once and no longer follow the transform; Local ones stay
        // relative to it and ToWorld converts them on demand.
        if (main.simulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(localPos);
            dir = Vector3.Normalize(Transform.TransformDirection(localDir));
        }
        else
        {
            pos = localPos;
            dir = localDir;
        }

        var color = main.startColor;
        if (main.randomizeColors && main.palette.Length > 0)
            color = main.palette[r.Next(main.palette.Length)];
        // Age starts at 0. The 0.01 s floor keeps the lifetime above zero, and the coin toss on
        // RotationSpeed makes about half the particles spin the other way.
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = dir * main.startSpeed.Pick(r),
            SpinAxis = RandomUnit(r),
            Color = color,
            Lifetime = MathF.Max(0.01f, main.startLifetime.Pick(r)),
            Size = main.startSize.Pick(r),
            Rotation = main.startRotation.Pick(r),
            RotationSpeed = lifetime.rotationSpeed.Pick(r) * (r.Next(2) == 0 ? -1f : 1f),
        };
    }

    /// <summary>
    /// Picks a birth position and a unit direction, both in local space; Spawn scales the direction
    /// by the start speed.
    /// </summary>
    private (Vector3 Position, Vector3 Direction) ShapePoint(Random r)
    {
        var s = shape;
        switch (s.shapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                var d = RandomUnit(r);
                // Mirroring the lower half upwards keeps the spread even and needs no second draw.
                if (s.shapeType == ParticleShapeType.Hemisphere && d.Y < 0)
                    d.Y = -d.Y;
                // The cube root fills the volume evenly: an eighth of a ball lies within half its
                // radius, and a draw of 0.125 gives just that half. Without it particles would
                // crowd the centre.
                float dist = s.emitFromShell ? s.radius : s.radius * MathF.Cbrt(r.NextSingle());
                return (d * dist, d);
            }

            case ParticleShapeType.Cone:
            {
                // Along local +Z, spreading up to the cone's half-angle, from a disc of the cone's radius.
                float a = r.NextSingle() * MathF.Tau;
                // The square root does the same for a disc: a draw of 0.25 lands at half the
                // radius.
                float rr = s.radius * MathF.Sqrt(r.NextSingle());
                var offset = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0f);
                // Kept below 90 degrees, where the tangent grows without limit.
                float spread = MathF.Tan(Math.Clamp(s.angle, 0f, 89f) * MathUtil.Deg2Rad);
                // The tilt grows with the distance from the axis, from straight ahead at the
                // centre to the full angle at the rim. A zero radius has no offset to scale, so
                // random fractions stand in for it.
                var dir = s.radius > 0f
                    ? Vector3.Normalize(new Vector3(offset.X / s.radius * spread, offset.Y / s.radius * spread, 1f))
                    : Vector3.Normalize(new Vector3(MathF.Cos(a) * spread * MathF.Sqrt(r.NextSingle()), MathF.Sin(a) * spread * MathF.Sqrt(r.NextSingle()), 1f));
                return (offset, dir);
            }

            case ParticleShapeType.Box:
            {
                // Centred on the origin: a side of 1 spans -0.5 to 0.5.
                var p = new Vector3(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f) * s.boxSize;
                return (p, Vector3.UnitZ);
            }

            default:
                return (Vector3.Zero, RandomUnit(r));
        }
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0f, -Gravity * main.gravityModifier, 0f);
        // Drag 1.6 over 0.016 s keeps about 97.4% of the velocity. The floor at 0 makes a large
        // drag or a long step stop the particle rather than reverse it.
        float dragFactor = main.drag > 0f ? MathF.Max(0f, 1f - main.drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i stays put so that the moved one gets
                // its own update in this pass.
                _particles[i] = _particles[--_count];
                continue;
            }

            // Velocity is updated first and the new value moves the particle; swapping the two
            // would change the paths.
            p.Velocity = (p.Velocity + gravity * dt) * dragFactor;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            i++;
        }
    }

    /// <summary>
    /// A uniform height z and a uniform angle spread points evenly over the sphere. For z = 0.6 the
    /// ring radius s is 0.8; the Max guards the root against rounding below zero.
    /// </summary>
    private static Vector3 RandomUnit(Random r)
    {
        float z = r.NextSingle() * 2f - 1f;
        float a = r.NextSingle() * MathF.Tau;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }
}

/// <summary>Ready-made particle looks.</summary>
public static class ParticlePresets
{
    /// <summary>
    /// Confetti hands out this same array, so changing an entry recolours the later spawns of
    /// systems that use it.
    /// </summary>
    public static readonly Color[] ConfettiColors =
    [
        Color.FromHex("#FF4D6D"), Color.FromHex("#FFC43D"), Color.FromHex("#1B9AAA"),
        Color.FromHex("#06D6A0"), Color.FromHex("#8E7DFF"), Color.FromHex("#FF8C42"),
    ];

    /// <summary>Turns <paramref name="ps"/> into a one-shot confetti burst shooting up and fluttering down.</summary>
    public static ParticleSystem Confetti(ParticleSystem ps, int count = 120)
    {
        ps.renderMode = ParticleRenderMode.Confetti;
        ps.main.loop = false;
        ps.main.duration = 1f;
        ps.main.startLifetime = new ParticleRange(2.2f, 3.4f);
        ps.main.startSpeed = new ParticleRange(6f, 11f);
        ps.main.startSize = new ParticleRange(0.18f, 0.28f);
        ps.main.gravityModifier = 0.45f;
        // Against this drag the gravity of 0.45 × 9.81 ≈ 4.4 m/s² settles at a fall of about 2.8
        // m/s, which gives the flutter.
        ps.main.drag = 1.6f;
        ps.main.randomizeColors = true;
        ps.main.palette = ConfettiColors;
        // Only raises the cap, so the whole burst fits: 120 leaves the default 500, 800 makes it
        // 800.
        ps.main.maxParticles = Math.Max(count, ps.main.maxParticles);
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, count)];
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 0.3f;
        ps.lifetime.endColor = new Color(1f, 1f, 1f, 0f);
        ps.lifetime.endSize = 1f;
        ps.lifetime.rotationSpeed = new ParticleRange(180f, 540f);
        return ps;
    }

    /// <summary>A short puff of soft sparks in every direction (a ball landing, a basket filling).</summary>
    public static ParticleSystem Sparkle(ParticleSystem ps, Color color, int count = 24)
    {
        ps.renderMode = ParticleRenderMode.Billboard;
        ps.main.loop = false;
        // The puff waits for an explicit Play.
        ps.main.playOnAwake = false;
        ps.main.duration = 0.5f;
        ps.main.startColor = color;
        ps.main.startLifetime = new ParticleRange(0.35f, 0.7f);
        ps.main.startSpeed = new ParticleRange(1.5f, 3.5f);
        ps.main.startSize = new ParticleRange(0.12f, 0.28f);
        ps.main.drag = 2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, count)];
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.15f;
        // Sparks shrink to a fifth: one born at 0.2 ends near 0.04.
        ps.lifetime.endSize = 0.2f;
        return ps;
    }
}
