/*
 * Checks where a gem generator puts its points and what it does with them on load. The Generator
 * helper builds one configured generator in an already loaded world and calls InitWithDefault,
 * after which the tests read Points. The last test takes the other path: it sets the fields while
 * the scene is being loaded and lets layOutOnLoad do the work, then looks at the child objects
 * rather than at Points.
 */
using System.Numerics;
using Engine.Animation;
using Game.Tests.Sorting;
using Halvex_Runner;

namespace Game.Tests.Runner;

public class GemGeneratorTests
{
    /// <summary>
    /// The position is off the origin on all three axes and the rotation is a quarter turn, so a
    /// row that forgot the offset or followed the object's facing would miss the expected values.
    /// </summary>
    private static GemGenerator Generator(SortingWorld world, bool mirror, int n = 10)
    {
        var generator = world.Scene.CreateObject("Gems").AddComponent<GemGenerator>();
        generator.Transform.Position = new Vector3(1f, 0.5f, 10f);
        generator.Transform.Rotation = Engine.Core.MathUtil.FromEuler(0f, 90f, 0f);
        // The curve gives 0.2 at the start, 0.4 halfway and 0.6 at the end. The tests expect it
        // scaled by 5 and added to the generator's x of 1.
        generator.curve = AnimationCurve.Linear(0f, 0.2f, 1f, 0.6f);
        generator.numCurrency = n;
        generator.mirror = mirror;
        generator.InitWithDefault();
        return generator;
    }

    [Fact]
    public void A_row_follows_the_curve_forward_along_world_z_whatever_the_generator_faces()
    {
        using var world = new SortingWorld().Load(_ => { });
        var points = Generator(world, mirror: false).Points;

        // Ten steps give eleven points, because both ends of the row are included.
        Assert.Equal(11, points.Count);
        Assert.Equal(new Vector3(1f + 0.2f * 5f, 0.5f, 10f), points[0]);
        Assert.Equal(1f + 0.6f * 5f, points[10].X, 4);
        Assert.Equal(15f, points[10].Z, 4);
        Assert.Equal(1f + 0.4f * 5f, points[5].X, 4);
    }

    [Fact]
    public void A_mirrored_pair_is_two_rows_each_two_units_out_from_its_curve()
    {
        using var world = new SortingWorld().Load(_ => { });
        var points = Generator(world, mirror: true).Points;

        Assert.Equal(22, points.Count);
        for (int i = 0; i <= 10; i++)
        {
            // Rows are stored one after the other, 11 points each, so point i pairs with point 11
            // + i. The pair mirrors about the generator's x: 4 on the right gives 1 - (4 - 1) = -2
            // on the left.
            var right = points[i];
            var left = points[11 + i];
            Assert.Equal(right.Z, left.Z, 4);
            Assert.Equal(1f - (right.X - 1f), left.X, 4);
        }

        Assert.Equal(1f + 0.2f * 5f + 2f, points[0].X, 4);
        Assert.Equal(1f - 0.2f * 5f - 2f, points[11].X, 4);
    }

    [Fact]
    public void No_steps_gives_a_single_point_at_the_start()
    {
        using var world = new SortingWorld().Load(_ => { });
        var points = Generator(world, mirror: false, n: 0).Points;
        Assert.Equal(new[] { new Vector3(2f, 0.5f, 10f) }, points);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_row_laid_out_on_load_places_the_unclipped_points_and_hides_them_without_gems(bool useGems)
    {
        var world = new SortingWorld();
        using var _ = world;
        // The setting has to be in place before Load, since the row is laid out during it.
        world.Config.gameSettings.useGems = useGems;
        // The template belongs to no scene, so it is not itself a gem on the track.
        var template = new Engine.Core.GameObject(world.Runtime, "Gem", scene: null);
        template.AddComponent<Halvex.CurrencyTag>();
        GemGenerator generator = null!;
        world.Load(scene =>
        {
            generator = scene.CreateObject("Row").AddComponent<GemGenerator>();
            generator.Transform.Position = new Vector3(0f, 0.7f, 10f);
            generator.numCurrency = 4;
            generator.zSpread = 8f;
            generator.frontClip = 0.25f;
            generator.endClip = 0.75f;
            generator.layOutOnLoad = true;
            generator.currencyTemplate = template.Transform;
        });

        var gems = generator.GetComponentsInChildren<Halvex.CurrencyTag>(includeInactive: true);
        // Four steps over 8 units give z 10, 12, 14, 16 and 18. The clips at 0.25 and 0.75 drop
        // the first and last, and the points exactly on a clip stay.
        Assert.Equal(new[] { 12f, 14f, 16f }, gems.Select(g => g.Transform.Position.Z));
        Assert.All(gems, g => Assert.Equal(useGems, g.GameObject.ActiveSelf));
    }
}
