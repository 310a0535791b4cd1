using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Halvex;

/// <summary>Turns the object every frame so its forward axis points at the camera (labels and signs that face the player).</summary>
public sealed class LookAtCam : Component
{
    /// <summary>The camera to face; the main camera when the component is created.</summary>
    public Camera? m_camera;

    protected override void Awake() => m_camera ??= Camera.GetMain(Runtime);

    protected override void Update()
    {
        // A level whose camera arrives after this object still gets faced.
        if (m_camera is null || m_camera.IsDestroyed)
            m_camera = Camera.GetMain(Runtime);
        if (m_camera is null)
            return;
        var target = m_camera.Transform.Position;
        if (Vector3.DistanceSquared(target, Transform.Position) > 1e-10f)
            Transform.LookAt(target, Vector3.UnitY);
    }
}

/// <summary>Makes <see cref="skyboxMat"/> the sky when the component is created, and again on <see cref="SetSkybox"/>.</summary>
public sealed class SkyboxSetter : Component
{
    public Material? skyboxMat;

    protected override void Awake() => SetSkybox();

    /// <summary>The editor's button: applies <see cref="skyboxMat"/> now (a missing material leaves the sky as it is).</summary>
    public void SetSkybox()
    {
        if (skyboxMat is not null)
            RenderWorld.Of(Runtime).Settings.Skybox = skyboxMat;
    }
}

/// <summary>
/// Gravity of the body's own: built-in gravity off and a plain force of <see cref="g"/> times the mass (read once,
/// when the component is created) every physics step, so the body accelerates at <see cref="g"/> whatever its mass.
/// </summary>
public sealed class CustomGravity : Component
{
    /// <summary>The body pulled; the one on this object when unset.</summary>
    public Rigidbody? thisRigid;

    /// <summary>Acceleration along y in m/s² (negative pulls down).</summary>
    public float g = -9.8f;

    [NonSerialized]
    private Vector3 _force;

    public Vector3 Force => _force;

    protected override void Awake()
    {
        thisRigid ??= GetComponent<Rigidbody>();
        if (thisRigid is null)
            return;
        thisRigid.useGravity = false;
        _force = new Vector3(0f, g * thisRigid.mass, 0f);
    }

    protected override void FixedUpdate() => thisRigid?.AddForce(_force, ForceMode.Force);
}

/// <summary>Gives every active collider below it one physics material and every active body one mass (the editor's button, or the debug console).</summary>
public sealed class QuickPhysicsSetup : Component
{
    public PhysicsMaterial? physicMaterial;

    public float mass = 1f;

    public void SetProperties()
    {
        foreach (var collider in GetComponentsInChildren<Collider>())
        {
            if (collider.Enabled)
                collider.sharedMaterial = physicMaterial;
        }

        foreach (var body in GetComponentsInChildren<Rigidbody>())
        {
            if (body.Enabled)
                body.mass = mass;
        }
    }
}

/// <summary>Slow motion for a finishing blow: everything on scaled time (physics, tweens, count-ups) runs at a quarter speed.</summary>
public sealed class SlowmoToggler : Component
{
    public const float SlowTimeScale = 0.25f;

    [NonSerialized]
    private bool _slowed;

    public void Slowmo(bool slowmo)
    {
        Runtime.Clock.TimeScale = slowmo ? SlowTimeScale : 1f;
        _slowed = slowmo;
    }

    // The time scale is the whole game's: a level left in slow motion must not hand it to the next one.
    protected override void OnDestroy()
    {
        if (_slowed && Runtime.Clock.TimeScale == SlowTimeScale)
            Runtime.Clock.TimeScale = 1f;
    }
}

/// <summary>Marks water for the mechanics that look for it (a marker with nothing of its own).</summary>
public sealed class WaterTag : Component
{
}
