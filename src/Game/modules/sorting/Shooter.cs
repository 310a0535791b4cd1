using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// A pipe firing balls of one colour. <see cref="EnableShooting"/> spins the pipe body and, after the load time,
/// fires one ball whenever more than <see cref="shootDelay"/> has gathered (at most one per frame). With
/// <see cref="pool"/> the balls come from a ring made at start; otherwise each shot takes a ball whose flight ended
/// (it comes back here, parked) or makes a new one, and the start makes as many parked balls as can be in flight at
/// once plus the matching baskets' capacity, so steady play makes no objects. With <see cref="autoShoot"/> the
/// level signals start and stop it; otherwise the shooter controller does.
/// </summary>
public sealed class Shooter : Component
{
    public bool autoShoot;
    public float shootLoadTime = 1f;
    public ShootEntity? shootEntityTemplate;
    public ShootProperty? shootProperty;
    public MeshRenderer? meshRenderer;
    public Transform? pipeBody;
    public Transform? root;
    public int materialIndex;
    public int ammo = 10;
    public float shootForce = 10f;
    public float shootRotationTime = 0.2f;
    public int loadLoops;
    public float shootDelay;
    public bool pool;

    [Serialized]
    private ShootEntity?[]? _shootEntities;

    [Serialized]
    private int _currentIndex;

    [Serialized]
    private bool _canShoot;

    [Serialized]
    private bool _shooting;

    [Serialized]
    private float _timeSinceLastShoot;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    [Inject(Optional = true)]
    private ScalePuncher? _scalePuncher = null;

    private Action? _enable;
    private Action? _disable;

    /// <summary>Balls whose flight ended, ready to be fired again (without <see cref="pool"/>).</summary>
    private readonly Stack<ShootEntity> _parked = new();

    /// <summary>Most balls made ahead at start, whatever the rate and the baskets ask.</summary>
    public const int MaxPrewarm = 64;

    public ShootProperty? ShootProperty => shootProperty;

    /// <summary>True once <see cref="EnableShooting"/> has run.</summary>
    public bool Started => _shooting;

    /// <summary>True once firing is allowed and not yet stopped.</summary>
    public bool CanShoot => _canShoot;

    /// <summary>The next ring slot to hand out (pool mode).</summary>
    public int CurrentIndex => _currentIndex;

    /// <summary>The ring (pool mode); a slot is null or destroyed once its ball is gone, until it is refilled.</summary>
    public IReadOnlyList<ShootEntity?> PooledEntities => _shootEntities ?? [];

    /// <summary>Raised after each shot with the ball that left.</summary>
    public event Action<ShootEntity>? Fired;

    /// <summary>Raised when a ball of this shooter ends its flight in no basket of its colour (missed, drained, rejected).</summary>
    public event Action<ShootEntity>? Lost;

    /// <summary>Raised when a ball of this shooter lands in a basket of its colour.</summary>
    public event Action<ShootEntity>? Caught;

    internal void OnLost(ShootEntity entity) => Lost?.Invoke(entity);

    internal void OnCaught(ShootEntity entity) => Caught?.Invoke(entity);

    protected override void Awake()
    {
        _enable = EnableShooting;
        _disable = DisableShooting;
    }

    protected override void OnEnable()
    {
        if (!autoShoot || _signalBus is null)
            return;
        _signalBus.Subscribe<LevelStartSignal>(_enable!);
        _signalBus.Subscribe<LevelCompleteSignal>(_disable!);
        _signalBus.Subscribe<LevelFailSignal>(_disable!);
    }

    protected override void OnDisable()
    {
        if (!autoShoot || _signalBus is null)
            return;
        _signalBus.TryUnsubscribe<LevelStartSignal>(_enable!);
        _signalBus.TryUnsubscribe<LevelCompleteSignal>(_disable!);
        _signalBus.TryUnsubscribe<LevelFailSignal>(_disable!);
    }

    protected override void Start()
    {
        if (meshRenderer is null)
            meshRenderer = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (shootProperty is not null)
            meshRenderer?.GetMaterial(materialIndex)?.SetColor(ShaderIds.Color, shootProperty.color);
        _scalePuncher ??= GetComponentInChildren<ScalePuncher>(includeInactive: true);
        _timeSinceLastShoot = shootDelay;
        if (pool)
        {
            _shootEntities = new ShootEntity?[Math.Max(0, ammo)];
            for (int i = 0; i < _shootEntities.Length; i++)
                _shootEntities[i] = NewEntity();
            // The physics world must have taken the new balls in before they are parked: one switched off before
            // it was ever stepped comes back without its collider.
            Runtime.Physics.SyncTransforms();
            foreach (var entity in _shootEntities)
                entity?.GameObject.SetActive(false);
        }
        else
        {
            Prewarm();
        }
    }

    /// <summary>Ends a ball's flight here: parked (inactive) until a shot takes it again.</summary>
    internal void Park(ShootEntity entity)
    {
        if (!pool && !_parked.Contains(entity))
            _parked.Push(entity);
    }

    private void Prewarm()
    {
        if (shootEntityTemplate is null)
            return;
        // Balls in flight at once (each lives ShootEntity.LifeSeconds, one shot a frame at most) plus those the
        // baskets of this colour keep.
        float interval = MathF.Max(shootDelay, 1f / 60f);
        int count = (int)MathF.Ceiling(ShootEntity.LifeSeconds / interval) + 1;
        foreach (var receiver in Runtime.Scenes.FindObjectsOfType<Receiver>())
        {
            if (receiver.shootProperty is not null && ReferenceEquals(receiver.shootProperty, shootProperty)
                && receiver.GetComponentInChildren<BasketFillChecker>(includeInactive: true) is { } checker)
                count += Math.Max(0, checker.capacity);
        }

        count = Math.Min(count, MaxPrewarm);
        var made = new ShootEntity[count];
        for (int i = 0; i < count; i++)
        {
            made[i] = NewEntity()!;
            // Coloured now, so the first shot of each makes no material of its own either.
            if (shootProperty is not null)
                made[i].Init(shootProperty, shootForce);
        }

        Runtime.Physics.SyncTransforms();
        foreach (var entity in made)
        {
            entity.GameObject.SetActive(false);
            _parked.Push(entity);
        }
    }

    public void EnableShooting()
    {
        if (_shooting)
            return;
        _shooting = true;
        if (pipeBody is not null)
        {
            pipeBody.DoLocalRotate(new Vector3(0f, 180f, 0f), shootRotationTime)
                .SetLoops(loadLoops, LoopType.Incremental)
                .SetEase(EaseType.Linear);
        }

        Invoke(nameof(StartShooting), shootLoadTime);
    }

    public void DisableShooting() => _canShoot = false;

    public void StartShooting() => _canShoot = true;

    protected override void Update()
    {
        if (!_canShoot)
            return;
        _timeSinceLastShoot += Runtime.Clock.DeltaTime;
        if (_timeSinceLastShoot > shootDelay)
        {
            _timeSinceLastShoot = 0f;
            Shoot();
        }
    }

    private void Shoot()
    {
        var entity = TakeEntity();
        if (entity is null || shootProperty is null)
            return;
        entity.GameObject.SetActive(true);
        entity.Init(shootProperty, shootForce);
        var muzzle = root ?? Transform;
        entity.Transform.Position = muzzle.Position;
        entity.Shoot(Vector3.Transform(Vector3.UnitY, muzzle.Rotation));
        _scalePuncher?.PunchScale();
        Fired?.Invoke(entity);
    }

    private ShootEntity? TakeEntity()
    {
        if (!pool || _shootEntities is not { Length: > 0 } ring)
        {
            while (_parked.Count > 0)
            {
                var parked = _parked.Pop();
                if (parked.IsAlive() && !parked.Received)
                    return parked;
            }

            return NewEntity();
        }
        int slot = _currentIndex;
        _currentIndex = (_currentIndex + 1) % ring.Length;
        var entity = ring[slot];
        // A ball that is gone (expired, drained, rejected) is never touched again, and a ball that sits in a
        // basket stays there: either way the slot gets a fresh ball.
        if (!entity.IsAlive() || entity!.Received)
            ring[slot] = entity = NewEntity();
        return entity;
    }

    private ShootEntity? NewEntity()
    {
        if (shootEntityTemplate is null)
            return null;
        var entity = Runtime.Instantiate(shootEntityTemplate, Transform.Position, Transform.Rotation);
        entity.Home = this;
        return entity;
    }
}
