using System.Numerics;
using Engine;
using Engine.Core;

namespace Halvex;

/// <summary>
/// Copies of one template kept for reuse, so what play spawns over and over (flying coins, coin bursts, stacked
/// pieces) allocates nothing once the pool is warm. A taken copy is active and placed; a returned one waits inactive.
/// A copy destroyed while out (or with its scene) is simply never handed out again.
/// </summary>
public sealed class ObjectPool
{
    private readonly Runtime _runtime;
    private readonly GameObject _template;
    private readonly Transform? _parent;
    private readonly Stack<GameObject> _idle = new();

    /// <param name="parent">Where idle copies wait; null keeps them at the scene root.</param>
    public ObjectPool(Runtime runtime, GameObject template, Transform? parent = null)
    {
        _runtime = runtime;
        _template = template;
        _parent = parent;
    }

    public int IdleCount => _idle.Count;

    /// <summary>Makes copies ahead of time until <paramref name="count"/> wait idle.</summary>
    public void Prewarm(int count)
    {
        while (_idle.Count < count)
            _idle.Push(Make());
    }

    /// <summary>An idle copy (a new one when none waits), active, under <paramref name="parent"/> at the given world pose.</summary>
    public GameObject Take(Vector3 position, Quaternion rotation, Transform? parent)
    {
        GameObject? copy = null;
        while (_idle.TryPop(out var idle))
        {
            if (idle.IsAlive())
            {
                copy = idle;
                break;
            }
        }

        copy ??= Make();
        if (copy.Transform.Parent != parent)
            copy.Transform.SetParent(parent, false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Puts a copy back to wait, inactive; a destroyed one is dropped.</summary>
    public void Return(GameObject copy)
    {
        if (!copy.IsAlive() || copy.IsDestroyPending)
            return;
        copy.SetActive(false);
        _idle.Push(copy);
    }

    private GameObject Make()
    {
        var copy = _runtime.Instantiate(_template, Vector3.Zero, Quaternion.Identity, _parent);
        copy.SetActive(false);
        return copy;
    }
}
