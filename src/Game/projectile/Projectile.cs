using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Rendering;

namespace Halvex.Projectile;

/// <summary>
/// The body a slingshot throws and the maths of its arc, in the world's x-y plane: a pull (screen pixels) times
/// <see cref="pullStrength"/> is the launch velocity; the preview points run from the centre to where the arc comes
/// back to the launch height. While a throw flies (its whole arc time) no new aim or launch is taken.
/// </summary>
public sealed class Projectile : Component
{
    [Inject(Optional = true)]
    private IProjectileViewer? _projectileViewer = null;

    public Rigidbody? rigid;

    /// <summary>World units per second of launch velocity per pixel of pull.</summary>
    public float pullStrength = 1f;

    /// <summary>Draws a line through the computed points, to compare the preview with the flight.</summary>
    public bool showDebug;

    public int totalIndicators = 10;

    private Vector3[] _positionsBetween = [];
    private float _xDistance;
    private Vector2 _projectileVector;
    private float _time;
    private bool _canShoot = true;
    private bool _validProjectile;
    private LineRenderer? _debugLine;

    public int TotalIndicators => totalIndicators;

    public Vector3[] PositionsBetween => _positionsBetween;

    public bool CanShoot
    {
        get => _canShoot;
        set => _canShoot = value;
    }

    /// <summary>Launches are allowed by the projectile itself; the aiming listener sets it from its own pull checks.</summary>
    public bool ValidProjectile
    {
        get => _validProjectile;
        set => _validProjectile = value;
    }

    /// <summary>Launch velocity (x, y) of the last calculation.</summary>
    public Vector2 ProjectileVector => _projectileVector;

    /// <summary>Flight time of the whole arc of the last calculation, seconds.</summary>
    public float FlightTime => _time;

    /// <summary>Signed horizontal distance of the whole arc of the last calculation.</summary>
    public float XDistance => _xDistance;

    /// <summary>The viewer when none was injected (a projectile used outside a container).</summary>
    public IProjectileViewer? Viewer
    {
        get => _projectileViewer;
        set => _projectileViewer = value;
    }

    public void StartProjectile(Vector2 pullPosition)
    {
        if (!_canShoot)
            return;
        _projectileViewer?.ShowProjectile();
        _projectileViewer?.StartProjectile(pullPosition);
    }

    public void CalculateProjectile(Vector2 input, Vector3 thisPosition)
    {
        if (!_canShoot)
            return;
        LoadProjectileData(input);
        int n = Math.Max(0, totalIndicators);
        if (_positionsBetween.Length != n)
            _positionsBetween = new Vector3[n];
        float vx = _projectileVector.X == 0f ? 0.001f : _projectileVector.X;
        float vy = _projectileVector.Y;
        float z = Transform.Position.Z;
        for (int k = 1; k <= n; k++)
        {
            float x = k * (_xDistance / n);
            float t = x / vx;
            float y = vy * t + 0.5f * GravityY * t * t;
            _positionsBetween[k - 1] = thisPosition + new Vector3(x, y, z);
        }

        _projectileViewer?.UpdateIndicators(input, thisPosition);
        if (showDebug)
            DrawDebug();
    }

    public void ShootProjectile()
    {
        if (!_canShoot || !_validProjectile)
            return;
        if (rigid is not null)
            rigid.velocity = new Vector3(_projectileVector.X, _projectileVector.Y, 0f);
        _canShoot = false;
        _projectileViewer?.HideProjectile();
        Invoke(nameof(EndProjectile), _time);
    }

    internal void LoadProjectileData(Vector2 input)
    {
        _projectileVector = input * pullStrength;
        float gy = GravityY;
        // Without downward gravity the arc never comes back: no arc and no wait, instead of an infinite time.
        _time = gy < 0f ? 2f * (0f - _projectileVector.Y) / gy : 0f;
        _xDistance = GetRelativeFinalPosition(_projectileVector.X, _projectileVector.Y, _time, -gy).X;
    }

    internal static (float X, float Y) GetRelativeFinalPosition(float vx, float uy, float t, float g) =>
        (vx * t, -0.5f * g * t * t + uy * t);

    internal void EndProjectile() => _canShoot = true;

    private float GravityY => Runtime.Physics.Gravity.Y;

    private void DrawDebug()
    {
        if (_debugLine is null)
        {
            var line = new GameObject(Runtime, "Projectile Debug", GameObject.Scene);
            _debugLine = line.AddComponent<LineRenderer>();
            _debugLine.Width = 0.04f;
            _debugLine.Color = Color.Yellow;
        }

        _debugLine.positions = _positionsBetween;
    }
}
