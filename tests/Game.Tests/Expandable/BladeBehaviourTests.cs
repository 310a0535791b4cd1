/*
 * Checks ExpandableBladeBehaviour, a carrier's own line of blades: what it is worth when the level
 * completes, and that carriers given the same authored line don't share blades. Carriers builds
 * the world without starting it, so a test can grow and cut lines first and must call Start itself
 * when it needs the signal handling.
 */
using System.Numerics;
using Engine.Core;
using Game.Tests.Sorting;
using Halvex;
using Halvex_Expandable;

namespace Game.Tests.Expandable;

public class BladeBehaviourTests
{
    private static (SortingWorld World, ExpandableBladeBehaviour[] Blades) Carriers(int count)
    {
        var blades = new ExpandableBladeBehaviour[count];
        var world = new SortingWorld();
        // Made with no scene, so the template is a source for copies and not one of the level's
        // own objects.
        var template = new GameObject(world.Runtime, "Blade", scene: null).AddComponent<ExpandableEntityBase>();
        // One authored line shared by every carrier, as a template placed twice would share it.
        var shared = new ExpandableDiscreteLine { entityTemplate = template };
        world.Load(scene =>
        {
            for (int i = 0; i < count; i++)
            {
                var carrier = scene.CreateObject("Carrier " + i);
                carrier.Transform.Position = new Vector3(i * 4f, 1f, 0f);
                blades[i] = carrier.AddComponent<ExpandableBladeBehaviour>();
                blades[i].expandableBlade = shared;
            }
        });
        return (world, blades);
    }

    [Fact]
    public void Blades_still_held_at_the_end_are_worth_ten_each_counted_once()
    {
        var (world, blades) = Carriers(1);
        using var _ = world;
        var storage = world.Scope.Resolve<StorageManager>();
        var blade = blades[0];
        Assert.Equal(5, blade.TotalBlades);
        blade.Grow(3);
        // Five blades plus three stand at 0 to 3.5, half a unit apart; the cut takes the one at
        // exactly 3.5 and leaves seven.
        blade.RemoveBladesFrom(3.5f);
        Assert.Equal(7, blade.TotalBlades);
        world.Start();
        // A non-zero start shows that the bonus is added to the score: 4 + 7 x 10 = 74. Paying
        // again on the second signal would give 144.
        storage.CurrentScore = 4;

        world.Bus.Fire(new LevelCompleteSignal());
        world.Bus.Fire(new LevelCompleteSignal());

        Assert.Equal(74, storage.CurrentScore);
    }

    [Fact]
    public void Two_carriers_of_one_authored_line_keep_lines_of_their_own()
    {
        var (world, blades) = Carriers(2);
        using var _ = world;

        // The first line goes from 5 to 7, the second keeps the blades at 0 and 0.5. If both
        // worked on the shared object, the two counts would be equal.
        blades[0].Grow(2);
        blades[1].RemoveBladesFrom(1f);

        Assert.Equal(7, blades[0].TotalBlades);
        Assert.Equal(2, blades[1].TotalBlades);
        Assert.All(blades[0].Line!.Entities, e => Assert.Equal(blades[0].Transform, e.Transform.Parent));
    }
}
