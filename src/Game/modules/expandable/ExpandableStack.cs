using System.Numerics;
using Engine.Core;
using Halvex;

namespace Halvex_Expandable;

/// <summary>A vertical pile of pieces, bottom first, one <see cref="yGap"/> apart; reports its new top after every change.</summary>
public sealed class ExpandableStack : ExpandableBase
{
    private List<ExpandableEntityBase> _entities = new();

    public ExpandableEntityBase? entityTemplate;

    public float yGap = 1f;

    private Transform? _root;

    private ObjectPool? _pool;

    private float _unitSize;

    private float _lastY;

    /// <summary>Called with the new <see cref="LastY"/> after every growth and reduction.</summary>
    public Action<float>? OnModifiedStack;

    public IReadOnlyList<ExpandableEntityBase> Entities => _entities;

    /// <summary>Local height where the next piece goes.</summary>
    public float LastY => _lastY;

    public override void Init(Transform root, float unitSize, int startSize)
    {
        base.Init(root, unitSize, startSize);
        _entities.Clear();
        _root = root;
        _pool = entityTemplate is null ? null : new ObjectPool(root.GameObject.Runtime, entityTemplate.GameObject, root);
        _lastY = 0f;
        _unitSize = unitSize;
        for (int i = 0; i < startSize; i++)
            Grow(1);
    }

    /// <summary>Adds exactly one piece on top, whatever <paramref name="units"/> says.</summary>
    public override void Grow(int units)
    {
        if (_root is null || _pool is null)
            return;
        var piece = _pool.Take(_root.Position, Quaternion.Identity, _root).GetComponent<ExpandableEntityBase>()!;
        piece.Transform.LocalPosition = new Vector3(0f, _lastY, 0f);
        _entities.Add(piece);
        _lastY += yGap;
        OnModifiedStack?.Invoke(_lastY);
    }

    /// <summary>Makes pieces ahead of time, so growing during play spawns nothing new until <paramref name="pieces"/> are used.</summary>
    public void Prewarm(int pieces)
    {
        if (_pool is null || pieces <= 0)
            return;
        _pool.Prewarm(pieces);
        _entities.EnsureCapacity(_entities.Count + pieces);
    }

    /// <summary>Takes exactly one piece off the top, whatever <paramref name="units"/> says.</summary>
    public override void Reduce(int units)
    {
        if (_entities.Count == 0)
            return;
        var top = _entities[^1];
        top.GameObject.Runtime.Destroy(top.GameObject);
        _entities.RemoveAt(_entities.Count - 1);
        _lastY -= yGap;
        OnModifiedStack?.Invoke(_lastY);
    }

    /// <summary>Forgets a piece taken by someone else; the piece's object and the other pieces stay as they are.</summary>
    public void RemoveEntity(ExpandableEntityBase entity)
    {
        if (_entities.Remove(entity))
            _lastY -= yGap;
    }

    protected override void ResetRuntimeState()
    {
        base.ResetRuntimeState();
        _entities = new();
        _root = null;
        _pool = null;
        _lastY = 0f;
        OnModifiedStack = null;
    }
}
