/*
 * Checks three separate pieces: ExpandableStack, which piles entities upward and reports its new
 * top; ExpandableStorageBehaviour, which hides the slots of a StorageUnit one by one from a
 * current index downward; and HandMovement, which swings between two marks. Each test builds its
 * own world and shares no state with the others.
 */
using System.Numerics;
using Engine.Core;
using Game.Tests.Sorting;
using Halvex_Expandable;

namespace Game.Tests.Expandable;

public class ExpandableStackStorageTests
{
    [Fact]
    public void A_stack_piles_pieces_one_gap_apart_and_reports_each_new_top()
    {
        Transform root = null!;
        using var world = new SortingWorld().Load(scene => root = scene.CreateObject("Backpack").Transform);
        var template = new GameObject(world.Runtime, "Gem", scene: null).AddComponent<ExpandableEntityBase>();
        var stack = new ExpandableStack { entityTemplate = template };
        var reported = new List<float>();
        // Hooked up before Init, because the three starting pieces are reported too.
        stack.OnModifiedStack = reported.Add;

        stack.Init(root, 1f, 3);

        Assert.Equal(new[] { 0f, 1f, 2f }, stack.Entities.Select(e => e.Transform.LocalPosition.Y));
        // LastY is the height for the next piece, one gap above the top one at 2, so it equals
        // count times gap.
        Assert.Equal(3f, stack.LastY);
        Assert.Equal(new[] { 1f, 2f, 3f }, reported);

        var top = stack.Entities[^1];
        // One call takes one piece here, whatever the number: LastY drops from 3 to 2 although 7
        // was asked for.
        stack.Reduce(7);
        // The removed piece counts as destroyed once a frame has run.
        world.Frame();
        Assert.True(top.IsDestroyed);
        Assert.Equal(2f, stack.LastY);
        Assert.Equal(2f, reported[^1]);

        // Taking a piece away by hand forgets it without moving the rest or reporting.
        var bottom = stack.Entities[0];
        stack.RemoveEntity(bottom);
        // LastY follows the count, now one, while the piece left behind keeps its old height of 1.
        Assert.Equal(1f, stack.LastY);
        Assert.Equal(1f, stack.Entities[0].Transform.LocalPosition.Y);
        Assert.Equal(4, reported.Count);
        Assert.False(bottom.IsDestroyed);

        // The first call empties the stack and makes the fifth report; the second finds nothing,
        // so it neither reports nor takes LastY below 0.
        stack.Reduce(1);
        stack.Reduce(1);
        Assert.Empty(stack.Entities);
        Assert.Equal(0f, stack.LastY);
        Assert.Equal(5, reported.Count);
    }

    /// <summary>
    /// Two reductions from index 2 hide slots 2 and 1 and end at 0. From 0 the first hides slot 0
    /// and moves to -1, where the second does nothing. Starting at -1 or 3, outside the three
    /// slots, changes nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, true, true }, -1)]
    [InlineData(2, new[] { true, false, false }, 0)]
    [InlineData(-1, new[] { true, true, true }, -1)]
    [InlineData(3, new[] { true, true, true }, 3)]
    public void A_storage_hides_its_current_slot_once_and_ignores_an_index_outside_its_slots(int index, bool[] shown, int indexAfter)
    {
        ExpandableStorageBehaviour behaviour = null!;
        using var world = new SortingWorld().Load(scene =>
        {
            var root = scene.CreateObject("Hearts");
            var unit = root.AddComponent<StorageUnit>();
            unit.childTransforms = Enumerable.Range(0, 3).Select(i =>
            {
                var slot = scene.CreateObject("Heart " + i).Transform;
                slot.SetParent(root.Transform, false);
                return slot;
            }).ToArray();
            behaviour = root.AddComponent<ExpandableStorageBehaviour>();
            behaviour.expandableStorage = new ExpandableStorage();
        });
        var storage = behaviour.ExpandableStorage!;
        storage.IncrementIndex(index);

        behaviour.Reduce();
        behaviour.Reduce();
        // Growing brings no slot back and leaves the index alone, so the expected values are those
        // the two reductions left.
        behaviour.Grow();

        var slots = storage.Unit!.childTransforms;
        Assert.Equal(shown, slots.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal(indexAfter, storage.Unit.Index);
        if (index == 0)
        {
            Assert.False(storage.CanReduce);
            Assert.Null(storage.CurrentTransform);
            Assert.Null(behaviour.CurrentTransform);
        }
    }

    [Fact]
    public void A_hand_reaches_its_far_mark_in_half_a_second_and_is_back_after_one_forever()
    {
        HandMovement hand = null!;
        // Steps of 0.01 s let the checks below land close to the moment the hand turns.
        using var world = new SortingWorld(frameTime: 0.01f).Load(scene =>
        {
            var left = scene.CreateObject("L").Transform;
            left.Position = new Vector3(-2f, 0.5f, 10f);
            var right = scene.CreateObject("R").Transform;
            right.Position = new Vector3(2f, 0.5f, 10f);
            hand = scene.CreateObject("Hand").AddComponent<HandMovement>();
            hand.lPos = left;
            hand.rPos = right;
        });

        for (int leg = 1; leg <= 6; leg++)
        {
            // The 0.001 s margin absorbs rounding in the summed frame times, which could otherwise
            // cost one more frame.
            world.Host.RunUntil(() => world.Runtime.Clock.Time >= leg * 0.5f - 0.001f);
            // Odd legs end at the right mark (0.5 s, 1.5 s), even ones back at the left (1 s, 2
            // s); six legs cover three round trips.
            float expected = leg % 2 == 1 ? 2f : -2f;
            Assert.Equal(expected, hand.Transform.Position.X, 1);
            Assert.Equal(10f, hand.Transform.Position.Z, 3);
        }
    }
}
