using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;

namespace Halvex.Projectile;

/// <summary>
/// The slingshot's preview: a row of indicators along the arc, created once as children of this object, and an
/// aim object turned toward the arc. The indicators share one material, so a tint change shows on all at once.
/// </summary>
public sealed class ProjectileViewer : Component, IProjectileViewer
{
    private static readonly Vector3 FarAway = new(0f, 999f, 0f);

    [Inject(Optional = true)]
    private Projectile? _projectile = null;

    public GameObject? indicatorTemplate;

    /// <summary>The aim object (an arrow, a sling), shown while aiming.</summary>
    public Transform? viewer;

    /// <summary>Indicator i shows when x ≤ (i + 1) / count ≤ y.</summary>
    public Vector2 indicatorsClip = new(0f, 1f);

    private Transform[] _indicators = [];

    /// <summary>Shared by the indicators; its "_TintColor" shows whether the pull is long enough.</summary>
    public Material? indicatorMat;

    public Color inactiveColor = new(0.5f, 0.5f, 0.5f, 1f);
    public Color activeColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    private bool _isActive;
    private bool _isValid = true;
    private bool _active = true;

    public static readonly int TINT_COLOR = Shader.PropertyToID("_TintColor");

    public IReadOnlyList<Transform> Indicators => _indicators;

    /// <summary>The projectile when none was injected.</summary>
    public Projectile? Projectile
    {
        get => _projectile;
        set => _projectile = value;
    }

    protected override void Start() => InitProjectile();

    public void InitProjectile()
    {
        int count = _projectile?.TotalIndicators ?? 0;
        if (indicatorTemplate is null)
            count = 0;
        _indicators = new Transform[count];
        for (int i = 0; i < count; i++)
            _indicators[i] = Runtime.Instantiate(indicatorTemplate!, Transform.Position, Quaternion.Identity, Transform).Transform;
        // The material is a shared asset that outlives the scene: start it in the colour _active says.
        indicatorMat?.SetColor(TINT_COLOR, _active ? activeColor : inactiveColor);
        HideProjectile();
    }

    public void HideProjectile()
    {
        foreach (var indicator in _indicators)
            indicator.GameObject.SetActive(false);
        _isActive = false;
        viewer?.GameObject.SetActive(false);
    }

    public void ShowProjectile()
    {
        int count = _indicators.Length;
        for (int i = 0; i < count; i++)
            _indicators[i].Position = FarAway;
        for (int i = 0; i < count; i++)
        {
            float fraction = (i + 1) / (float)count;
            if (fraction >= indicatorsClip.X && fraction <= indicatorsClip.Y)
                _indicators[i].GameObject.SetActive(true);
        }

        _isActive = true;
        viewer?.GameObject.SetActive(true);
    }

    public void StartProjectile(Vector2 pullPosition)
    {
    }

    public void UpdateIndicators(Vector2 input, Vector3 thisPosition)
    {
        var points = _projectile?.PositionsBetween;
        if (points is null)
            return;
        int count = Math.Min(points.Length, _indicators.Length);
        for (int i = 0; i < count; i++)
            _indicators[i].Position = points[i];
        if (viewer is null || _indicators.Length == 0)
            return;
        var first = _indicators[0].Position;
        var d = new Vector3(first.X - viewer.Position.X, first.Y - viewer.Position.Y, 0f);
        if (d.LengthSquared() < 1e-12f)
            return;
        viewer.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    public void SetValid(bool state) => _isValid = state;

    public void SetState(bool active)
    {
        if (active == _active)
            return;
        _active = active;
        indicatorMat?.SetColor(TINT_COLOR, active ? activeColor : inactiveColor);
    }

    public bool IsActive() => _isActive;

    public bool IsValid() => _isValid;
}
