/*
 * Checks that pooled objects are reused properly, first on an ObjectPool directly and then through
 * the runner's backpack. The first test follows two prewarmed copies through taking, returning and
 * destruction. The second compares the number of stack entities before and after a run that picks
 * up gems; CountAll supplies both numbers.
 */
using System.Numerics;
using Engine.Core;
using Game.Tests.Sorting;
using Halvex;
using Halvex_Expandable;

namespace Game.Tests.Runner;

public class PoolTests
{
    [Fact]
    public void A_pool_hands_back_its_returned_copies_placed_and_active_and_never_a_destroyed_one()
    {
        using var world = new SortingWorld().Load(_ => { });
        var template = new GameObject(world.Runtime, "Piece", scene: null);
        var pool = new ObjectPool(world.Runtime, template);
        pool.Prewarm(2);
        Assert.Equal(2, pool.IdleCount);

        // Both prewarmed copies are taken, which empties the pool and makes the next returned copy
        // the only one it can hand out.
        var a = pool.Take(new Vector3(1f, 2f, 3f), Quaternion.Identity, null);
        var b = pool.Take(Vector3.Zero, Quaternion.Identity, null);
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.Transform.Position);
        Assert.Equal(0, pool.IdleCount);

        pool.Return(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.Take(Vector3.One, Quaternion.Identity, null));

        // A copy destroyed while it waited (its scene ended) is skipped; an empty pool makes a new one.
        pool.Return(b);
        // Destroyed while idle, so the pool still holds a reference to a dead object when Take is
        // called next.
        world.Runtime.DestroyImmediate(b);
        var c = pool.Take(Vector3.Zero, Quaternion.Identity, null);
        Assert.NotSame(b, c);
        Assert.False(c.IsDestroyed);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void The_backpack_is_ready_for_every_gem_on_the_track_so_picking_them_up_makes_no_object()
    {
        using var world = new RunnerWorld((scene, w) =>
        {
            for (int i = 0; i < 4; i++)
                w.Gem(scene, new Vector3(0f, 0.7f, 2f + i));
        });
        // One frame runs before counting, so whatever the level makes while starting up is already
        // included.
        world.World.Frame();
        var made = CountAll(world);
        world.Start();
        world.World.RunSeconds(1f);

        Assert.Equal(4, world.Backpack.Count);
        // Four gems were stacked and the count has not moved, so the stacked entities existed
        // before the run began.
        Assert.Equal(made, CountAll(world));
        // Stacked bottom first, one gap apart, as if each had just been made.
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f }, world.Backpack.backpack!.Entities.Select(e => MathF.Round(e.Transform.LocalPosition.Y, 3)));
        Assert.All(world.Backpack.backpack.Entities, e => Assert.True(e.GameObject.ActiveInHierarchy));
    }

    /// <summary>
    /// Inactive objects are included because idle copies wait switched off. Counting active ones
    /// alone would make each reuse look like a new object.
    /// </summary>
    private static int CountAll(RunnerWorld world) => world.World.Runtime.Scenes.FindObjectsOfType<ExpandableEntityBase>(includeInactive: true).Count;
}
