using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;

namespace Halvex_Expandable;

/// <summary>
/// A row of pieces along the root's local x, packed <see cref="gapBetween"/> apart from 0 and, unless one-sided,
/// re-centred on the root's parent by sliding the root. Pieces cut from the row fall as free bodies and vanish.
/// </summary>
public sealed class ExpandableDiscreteLine : ExpandableBase
{
    public const float CentreSeconds = 0.5f;
    public const float FallenLifeSeconds = 2f;

    private static readonly Quaternion PieceRotation = MathUtil.FromEuler(-90f, 0f, 0f);

    [Engine.Core.Serialized]
    private bool _oneSidedBlade;

    private List<ExpandableEntityBase> _entities = new();

    public ExpandableEntityBase? entityTemplate;

    public float gapBetween = 0.5f;

    private Tween _centring;

    public bool OneSidedBlade
    {
        get => _oneSidedBlade;
        set => _oneSidedBlade = value;
    }

    /// <summary>Local x of the last piece; one gap before 0 when there is none, so the next piece lands at 0.</summary>
    public float LastLocalX => _entities.Count == 0 ? -gapBetween : _entities[^1].Transform.LocalPosition.X;

    public int TotalEntities => _entities.Count;

    public IReadOnlyList<ExpandableEntityBase> Entities => _entities;

    public override void Init(Transform root, float unitSize, int startSize)
    {
        base.Init(root, unitSize, startSize);
        // The old pieces belong to the old root's scene and go with it.
        _entities.Clear();
        CurrentSize = 0;
        Grow(StartSize);
    }

    public override void Grow(int units)
    {
        int n = (int)(UnitSize * units);
        if (Root is not null && entityTemplate is not null)
        {
            for (int i = 0; i < n; i++)
            {
                var piece = Root.GameObject.Runtime.Instantiate(entityTemplate, Root.Position, Root.Rotation * PieceRotation, Root);
                var local = piece.Transform.LocalPosition;
                piece.Transform.LocalPosition = new Vector3(LastLocalX + gapBetween, local.Y, local.Z);
                piece.Transform.LocalRotation = PieceRotation;
                _entities.Add(piece);
                CurrentSize++;
            }
        }

        AlignEntities();
    }

    public override void Reduce(int units)
    {
        int n = (int)(UnitSize * units);
        for (int i = 0; i < n; i++)
        {
            if (_entities.Count == 0)
                return;
            var last = _entities[^1];
            _entities.RemoveAt(_entities.Count - 1);
            CurrentSize--;
            last.GameObject.Runtime.Destroy(last.GameObject);
        }

        AlignEntities();
    }

    public void AlignEntities()
    {
        float x = 0f;
        foreach (var piece in _entities)
        {
            var local = piece.Transform.LocalPosition;
            piece.Transform.LocalPosition = new Vector3(x, local.Y, local.Z);
            x += gapBetween;
        }

        SyncEntities();
    }

    /// <summary>Slides the root so the row's middle sits on the root's parent. An empty row leaves the root where it is.</summary>
    public void SyncEntities()
    {
        if (_oneSidedBlade || Root is null || _entities.Count == 0)
            return;
        float sum = 0f;
        foreach (var piece in _entities)
            sum += piece.Transform.LocalPosition.X;
        float mean = sum / _entities.Count;
        // A new request replaces a running one instead of fighting it for the root's x.
        _centring.Kill();
        _centring = Root.DoLocalMoveX(-mean, CentreSeconds);
    }

    /// <summary>Drops every piece at <paramref name="entity"/>'s local x: each falls freely and is gone after 2 s.</summary>
    public void RemoveEntity(ExpandableEntityBase entity)
    {
        float x = entity.Transform.LocalPosition.X;
        List<ExpandableEntityBase>? removed = null;
        foreach (var piece in _entities)
        {
            if (MathF.Abs(piece.Transform.LocalPosition.X - x) < 0.01f)
                (removed ??= new()).Add(piece);
        }

        if (removed is null)
            return;
        foreach (var piece in removed)
            Drop(piece);
        _entities = _entities.Where(e => !removed.Contains(e)).ToList();
        CurrentSize = _entities.Count;
    }

    /// <summary>Drops the pieces beyond <paramref name="xPos"/> (in the root's local x; a negative value cuts from the other end) and re-packs the rest.</summary>
    public void RemoveEntitiesFrom(float xPos)
    {
        var cut = new List<ExpandableEntityBase>();
        foreach (var piece in _entities)
        {
            float x = piece.Transform.LocalPosition.X;
            if (xPos >= 0f ? x >= xPos : x <= xPos)
                cut.Add(piece);
        }

        foreach (var piece in cut)
        {
            if (_entities.Contains(piece))
                RemoveEntity(piece);
        }

        AlignEntities();
    }

    /// <summary>
    /// Drops the pieces at or before <paramref name="xPos"/> (in the root's local x) and re-packs the rest: the cut
    /// from the line's start, which <see cref="RemoveEntitiesFrom"/> cannot make once the pieces sit at 0 and beyond.
    /// </summary>
    public void RemoveEntitiesUpTo(float xPos)
    {
        var cut = new List<ExpandableEntityBase>();
        foreach (var piece in _entities)
        {
            if (piece.Transform.LocalPosition.X <= xPos)
                cut.Add(piece);
        }

        foreach (var piece in cut)
        {
            if (_entities.Contains(piece))
                RemoveEntity(piece);
        }

        AlignEntities();
    }

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _entities = new();
        _centring = default;
    }

    private static void Drop(ExpandableEntityBase piece)
    {
        var body = piece.GetComponent<Rigidbody>() ?? piece.GetComponentInChildren<Rigidbody>(includeInactive: true);
        if (body is not null)
        {
            body.isKinematic = false;
            body.useGravity = true;
            body.constraints = RigidbodyConstraints.None;
        }

        piece.Transform.SetParent(null, worldPositionStays: true);
        piece.GameObject.Runtime.Destroy(piece.GameObject, FallenLifeSeconds);
    }
}
