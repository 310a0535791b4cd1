using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Injection;
using Halvex;

namespace Halvex_Runner;

/// <summary>
/// The points of a row of gems (or a mirrored pair of rows) that follows <see cref="curve"/> sideways as it goes
/// forward. With <see cref="layOutOnLoad"/> a level gets the row placed for it when it loads, from
/// <see cref="currencyTemplate"/>, keeping the points between <see cref="frontClip"/> and <see cref="endClip"/>.
/// </summary>
public sealed class GemGenerator : Component
{
    [Inject(Optional = true)]
    private GameConfig? _gameConfig = null;

    /// <summary>Places the row when the level loads (hidden, like every gem, when the game plays without gems).</summary>
    public bool layOutOnLoad;

    public int numCurrency = 10;
    public float zSpread = 5f;
    public float xSpreadFactor = 5f;

    /// <summary>Share of the row left out at its end (0 to 1).</summary>
    public float endClip = 1f;

    /// <summary>Share of the row left out at its front (0 to 1).</summary>
    public float frontClip;

    public bool mirror;
    public float separation = 2f;
    public AnimationCurve curve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
    public Transform? currencyTemplate;

    [Serialized]
    private Vector3[] _points = [];

    public IReadOnlyList<Vector3> Points => _points;

    protected override void Awake()
    {
        if (!layOutOnLoad)
            return;
        if (currencyTemplate is null)
        {
            Runtime.Log.Warning($"{this}: no currency template to lay the row out with.");
            return;
        }

        InitWithDefault();
        bool show = _gameConfig?.gameSettings.useGems ?? true;
        int perRow = Math.Max(0, numCurrency) + 1;
        for (int i = 0; i < _points.Length; i++)
        {
            float t = numCurrency <= 0 ? 0f : (float)(i % perRow) / numCurrency;
            if (t < frontClip - 1e-4f || t > endClip + 1e-4f)
                continue;
            var gem = Runtime.Instantiate(currencyTemplate.GameObject, _points[i], Quaternion.Identity, Transform);
            gem.SetActive(show);
        }
    }

    /// <summary>Computes the row: n + 1 points from the generator's position to <see cref="zSpread"/> ahead (twice that with a mirror).</summary>
    public void InitWithDefault()
    {
        int n = Math.Max(0, numCurrency);
        var p = Transform.Position;
        _points = new Vector3[mirror ? 2 * (n + 1) : n + 1];
        // With no steps there is one point at the start; t and z stay 0 rather than dividing by zero.
        float dt = n == 0 ? 0f : 1f / n;
        float dz = n == 0 ? 0f : zSpread / n;
        float t = 0f;
        float z = 0f;
        for (int i = 0; i <= n; i++, t += dt, z += dz)
        {
            var point = p + new Vector3(curve.Evaluate(t) * xSpreadFactor, 0f, z);
            _points[i] = mirror ? point + new Vector3(separation, 0f, 0f) : point;
        }

        if (!mirror)
            return;
        t = 0f;
        z = 0f;
        for (int j = 0; j <= n; j++, t += dt, z += dz)
            _points[n + 1 + j] = p + new Vector3(-curve.Evaluate(t) * xSpreadFactor, 0f, z) - new Vector3(separation, 0f, 0f);
    }
}
