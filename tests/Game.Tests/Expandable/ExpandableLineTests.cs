/*
 * Checks ExpandableDiscreteLine, which keeps blades half a unit apart under a root and slides that
 * root to centre them. Tests get a world, a root and an uninitialised line from Line, then call
 * Init before growing, cutting or reducing. Blade positions are compared in the root's local space
 * and change at once, while the root's slide, the fall of cut blades and their removal need world
 * time to pass.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Scenes;
using Game.Tests.Sorting;
using Halvex_Expandable;

namespace Game.Tests.Expandable;

public class ExpandableLineTests
{
    /// <summary>A level with a holder at the origin and a line root under it, and a blade template with a frozen body.</summary>
    private static (SortingWorld World, Transform Root, ExpandableDiscreteLine Line) Line(bool oneSided = false)
    {
        Transform root = null!;
        var world = new SortingWorld().Load(scene =>
        {
            var holder = scene.CreateObject("Holder");
            root = scene.CreateObject("Blades").Transform;
            // Keeps the local position through the parenting, so the root starts at local zero,
            // where the centring is measured from.
            root.SetParent(holder.Transform, worldPositionStays: false);
        });
        var line = new ExpandableDiscreteLine { entityTemplate = BladeTemplate(world), OneSidedBlade = oneSided };
        return (world, root, line);
    }

    /// <summary>
    /// Gravity is off and the body fully frozen, so a blade stays where the line puts it. The cut
    /// test expects blades to fall, which therefore depends on the cut releasing the body.
    /// </summary>
    private static ExpandableEntityBase BladeTemplate(SortingWorld world)
    {
        var template = new GameObject(world.Runtime, "Blade", scene: null);
        template.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.4f);
        var body = template.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.constraints = RigidbodyConstraints.FreezeAll;
        return template.AddComponent<ExpandableEntityBase>();
    }

    /// <summary>
    /// Rounds to three decimals so that positions can be compared exactly with the expected arrays.
    /// </summary>
    private static float[] Xs(ExpandableDiscreteLine line) => line.Entities.Select(e => MathF.Round(e.Transform.LocalPosition.X, 3)).ToArray();

    /// <summary>
    /// Five blades span 4 x 0.5 = 2, so centring puts the root at -1; a one-sided line leaves it at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 0f)]
    public void Five_blades_sit_half_a_unit_apart_and_the_root_centres_them_within_half_a_second(bool oneSided, float rootX)
    {
        var (world, root, line) = Line(oneSided);
        using var _ = world;

        line.Init(root, 1f, 5);

        Assert.Equal(new[] { 0f, 0.5f, 1f, 1.5f, 2f }, Xs(line));
        Assert.Equal(5, line.CurrentSize);
        Assert.Equal(2f, line.LastLocalX);
        Assert.All(line.Entities, e => Assert.Equal(root, e.Transform.Parent));
        world.RunSeconds(0.25f);
        // Halfway through the slide the root must be strictly between its ends, which rules out a
        // jump straight to the target.
        if (!oneSided)
            Assert.InRange(root.LocalPosition.X, -0.99f, -0.01f);
        world.RunSeconds(0.3f);
        Assert.Equal(rootX, root.LocalPosition.X, 3);
    }

    /// <summary>
    /// The number added is units times UnitSize, cut to a whole number: 2 x 1.5 gives 3, while 2 x
    /// 0.4 = 0.8 gives none.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 2, 3)]
    [InlineData(0.4f, 2, 0)]
    [InlineData(1f, 0, 0)]
    public void Growth_adds_the_truncated_unit_count_and_always_repacks(float unitSize, int units, int added)
    {
        var (world, root, line) = Line();
        using var _ = world;
        line.Init(root, 1f, 2);
        // Changed after Init, so the first two blades are not affected by the new size.
        line.UnitSize = unitSize;
        // Pushes the second blade from 0.5 to 0.8, so the cases that add nothing still show
        // whether the line repacks.
        var stray = line.Entities[1].Transform;
        stray.LocalPosition = new Vector3(0.8f, 0f, 0f);

        line.Grow(units);

        Assert.Equal(2 + added, line.TotalEntities);
        Assert.Equal(Enumerable.Range(0, 2 + added).Select(i => i * 0.5f).ToArray(), Xs(line));
    }

    /// <summary>
    /// A cut at 1 takes the blades at 1, 1.5 and 2. One at 2.01 lies past the last blade, and a
    /// negative cut works toward the other side, where none stands.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 0f, 0.5f }, 3)]
    [InlineData(2.01f, new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 0)]
    [InlineData(-0.1f, new[] { 0f, 0.5f, 1f, 1.5f, 2f }, 0)]
    public void A_cut_drops_the_blades_beyond_it_which_fall_and_vanish_after_two_seconds(float cutX, float[] kept, int dropped)
    {
        var (world, root, line) = Line();
        using var _ = world;
        line.Init(root, 1f, 5);
        // A copy, because the cut changes the line's own list and the dropped blades are found by
        // comparing the two.
        var before = line.Entities.ToList();

        line.RemoveEntitiesFrom(cutX);

        Assert.Equal(kept, Xs(line));
        Assert.Equal(kept.Length, line.CurrentSize);
        var fallen = before.Except(line.Entities).ToList();
        Assert.Equal(dropped, fallen.Count);
        // Cut blades leave the root, so its re-centring no longer carries them along.
        Assert.All(fallen, f => Assert.Null(f.Transform.Parent));
        float[] startY = fallen.Select(f => f.Transform.Position.Y).ToArray();
        world.RunSeconds(1f);
        for (int i = 0; i < fallen.Count; i++)
            Assert.True(fallen[i].Transform.Position.Y < startY[i] - 1f, "a cut blade should fall under gravity");
        // Brings the total to 2.1 s, just past the two seconds a cut blade lasts.
        world.RunSeconds(1.1f);
        Assert.All(fallen, f => Assert.True(f.IsDestroyed));
        Assert.All(line.Entities, e => Assert.False(e.IsDestroyed));
        // The line re-centres on what is left, cut or not.
        Assert.Equal(-(kept.Length - 1) * 0.25f, root.LocalPosition.X, 3);
    }

    [Fact]
    public void A_cut_from_the_negative_side_takes_the_blades_at_or_below_it()
    {
        var (world, root, line) = Line(oneSided: true);
        using var _ = world;
        line.Init(root, 1f, 3);
        // Puts a blade on the negative side by hand, since packing starts at 0 and goes up. The
        // cut at -0.5 takes it, and the two left at 0.5 and 1 repack to 0 and 0.5.
        line.Entities[0].Transform.LocalPosition = new Vector3(-0.6f, 0f, 0f);

        line.RemoveEntitiesFrom(-0.5f);

        Assert.Equal(new[] { 0f, 0.5f }, Xs(line));
    }

    [Fact]
    public void Reducing_takes_blades_off_the_end_and_an_empty_line_neither_repacks_nor_moves_its_root()
    {
        var (world, root, line) = Line();
        using var _ = world;
        line.Init(root, 1f, 3);
        var last = line.Entities[^1];

        line.Reduce(1);
        world.RunSeconds(0.6f);
        Assert.True(last.IsDestroyed);
        Assert.Equal(new[] { 0f, 0.5f }, Xs(line));
        Assert.Equal(-0.25f, root.LocalPosition.X, 3);

        // Asks for more than the two blades left; the count stops at zero.
        line.Reduce(5);
        Assert.Equal(0, line.TotalEntities);
        Assert.Equal(0, line.CurrentSize);
        // Moves the root off centre by hand, so that any slide started by the calls on the empty
        // line would show.
        root.LocalPosition = new Vector3(0.7f, 0f, 0f);
        line.Reduce(1);
        line.AlignEntities();
        world.RunSeconds(0.6f);
        Assert.Equal(0.7f, root.LocalPosition.X, 3);
        // The last position is (count - 1) x 0.5, which gives -0.5 for an empty line.
        Assert.Equal(-0.5f, line.LastLocalX);
    }

    [Fact]
    public void Init_again_starts_a_fresh_line_with_a_true_count()
    {
        var (world, root, line) = Line();
        using var _ = world;
        // A second Init replaces the first line's blades: the count must be 2, not 7.
        line.Init(root, 1f, 5);
        line.Init(root, 1f, 2);

        Assert.Equal(2, line.TotalEntities);
        Assert.Equal(2, line.CurrentSize);
        Assert.Equal(new[] { 0f, 0.5f }, Xs(line));
    }
}
