using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// One fired ball: coloured by its property, launched once with an impulse, steered by the pieces, and either caught
/// by a basket (then it stays), drained by a "Respawn" object (shrinks for a second, then goes), or gone 5 seconds
/// after its launch. A ball that goes returns to the shooter that fired it, parked until it is fired again, so
/// steady play makes no objects; a ball without a shooter is destroyed.
/// </summary>
public sealed class ShootEntity : Component
{
    public const string EntityTag = "Player";
    public const string DrainTag = "Respawn";
    public const float LifeSeconds = 5f;
    public const float DrainSeconds = 1f;

    public MeshRenderer? meshRenderer;
    public Rigidbody? rigid;
    public int materialIndex;

    [Serialized]
    private float _shootForce;

    [Serialized]
    private bool _received;

    [Serialized]
    private ShootProperty? _property;

    private float _expiresAt;
    private Vector3 _restScale = Vector3.One;

    /// <summary>The shooter that takes this ball back when its flight ends; null: the ball is destroyed then.</summary>
    internal Shooter? Home;

    public ShootProperty? Property => _property;

    public bool Received => _received;

    protected override void Awake() => _restScale = Transform.LocalScale;


    public void Init(ShootProperty property, float shootForce)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (meshRenderer is null)
            meshRenderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (meshRenderer?.GetMaterial(materialIndex) is { } material)
        {
            material.SetColor(ShaderIds.Color, property.color);
            material.SetTexture(ShaderIds.MainTex, SymbolTextures.Pattern(property.symbol));
        }

        _property = property;
        _shootForce = shootForce;
        if (rigid is not null)
        {
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
        }

        Transform.Rotation = Quaternion.Identity;
        // The expiry belongs to this flight: a pooled ball launched again must not vanish on its last flight's
        // clock. A deadline checked every frame does this without allocating a scheduled call per shot.
        _expiresAt = Runtime.Clock.Time + LifeSeconds;
    }

    protected override void Update()
    {
        if (_expiresAt > 0f && Runtime.Clock.Time >= _expiresAt)
        {
            _expiresAt = 0f;
            TryDestroy();
        }
    }

    public void Shoot(Vector3 direction) => rigid?.AddForce(direction * _shootForce, ForceMode.Impulse);

    public void SetReceived()
    {
        if (!_received)
            Home?.OnCaught(this);
        _received = true;
        if (rigid is not null)
            rigid.constraints = RigidbodyConstraints.None;
    }

    public void ResetEntity() => GameObject.SetActive(false);

    public void TryDestroy()
    {
        if (!_received)
            Retire();
    }

    public void DestroyGo() => Retire();

    /// <summary>Ends this ball's flight: back to its shooter to be fired again, or destroyed (caught, or no shooter).</summary>
    public void Retire()
    {
        if (!_received && !GameObject.IsDestroyed && GameObject.ActiveSelf)
            Home?.OnLost(this);
        if (Home is { IsDestroyed: false } home && !_received && !GameObject.IsDestroyed)
        {
            // Nothing of this flight may reach the next one: the drain's shrink and its pending removal, the clock.
            CancelInvoke();
            Transform.DoKill();
            Transform.LocalScale = _restScale;
            _expiresAt = 0f;
            GameObject.SetActive(false);
            home.Park(this);
            return;
        }

        Runtime.Destroy(GameObject);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(DrainTag))
            Drain();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A drain may be authored as a trigger volume as well as a solid.
        if (other.GameObject.CompareTag(DrainTag))
            Drain();
    }

    private void Drain()
    {
        Transform.DoScale(0f, DrainSeconds);
        Invoke(nameof(DestroyGo), DrainSeconds);
    }
}
