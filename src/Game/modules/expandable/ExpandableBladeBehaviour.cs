using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Halvex;

namespace Halvex_Expandable;

/// <summary>
/// The blade line a runner carries: starts with five blades, grows on pickups, loses the blades beyond a cut, and
/// at the level's end adds 10 points per blade still held.
/// </summary>
public sealed class ExpandableBladeBehaviour : Component
{
    public const int PointsPerBlade = 10;
    public const int StartBlades = 5;

    [Inject(Optional = true)]
    private StorageManager? _storageManager = null;

    [Inject(Optional = true)]
    private GameConfig? _gameConfig = null;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public ExpandableDiscreteLine? expandableBlade;

    private int _piecesCut;

    private bool _scored;

    private Action? _levelComplete;

    public ExpandableDiscreteLine? Line => expandableBlade;

    public int TotalBlades => expandableBlade?.TotalEntities ?? 0;

    public int PiecesCut => _piecesCut;

    public GameConfig? GameConfig => _gameConfig;

    protected override void Awake()
    {
        _levelComplete = LevelCompleteCallback;
        if (expandableBlade is null)
        {
            Runtime.Log.Warning($"{this}: no blade line is set; the runner carries no blades.");
            return;
        }

        expandableBlade = (ExpandableDiscreteLine)expandableBlade.CreateRuntimeCopy();
        expandableBlade.Init(Transform, 1f, StartBlades);
    }

    protected override void OnEnable() => _signalBus?.Subscribe<LevelCompleteSignal>(_levelComplete!);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<LevelCompleteSignal>(_levelComplete!);

    public void Grow(int units) => expandableBlade?.Grow(units);

    /// <summary>Drops the blades beyond <paramref name="localX"/>, a position in the line root's local x.</summary>
    public void RemoveBladesFrom(float localX) => expandableBlade?.RemoveEntitiesFrom(localX);

    /// <summary>
    /// Cuts the line where it crosses the world point <paramref name="worldX"/>: the blades on the far side from the
    /// carrier's middle fall. A cut beyond either end still re-packs and re-centres the line.
    /// </summary>
    public int CutAt(float worldX)
    {
        if (expandableBlade?.Root is not { } root)
            return 0;
        int before = expandableBlade.TotalEntities;
        float localX = root.InverseTransformPoint(new System.Numerics.Vector3(worldX, root.Position.Y, root.Position.Z)).X;
        float middle = before == 0 ? 0f : (before - 1) * expandableBlade.gapBetween * 0.5f;
        if (localX >= middle)
            expandableBlade.RemoveEntitiesFrom(localX);
        else
            expandableBlade.RemoveEntitiesUpTo(localX);
        int cut = before - expandableBlade.TotalEntities;
        for (int i = 0; i < cut; i++)
            CutPieceCallback();
        return cut;
    }

    /// <summary>Breaks the last <paramref name="count"/> blades off the line; they fall like cut ones.</summary>
    public void BreakOff(int count)
    {
        if (expandableBlade is null)
            return;
        for (int i = 0; i < count && expandableBlade.TotalEntities > 0; i++)
            expandableBlade.RemoveEntity(expandableBlade.Entities[^1]);
        expandableBlade.AlignEntities();
    }

    public void CutPieceCallback() => _piecesCut++;

    /// <summary>
    /// Adds the held blades to the level's score, once. A level that wants the points in the coins it credits calls
    /// this before it completes, since the level-end bookkeeping may hear the completion first.
    /// </summary>
    public void LevelCompleteCallback()
    {
        if (_scored || _storageManager is null)
            return;
        _scored = true;
        _storageManager.CurrentScore += TotalBlades * PointsPerBlade;
    }
}
