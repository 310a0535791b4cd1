/*
 * Checks the life of a fired ball from Init on: it expires after five seconds unless SetReceived
 * has marked it as caught, a drain shrinks and destroys it in either case, and another Init resets
 * its motion and its clock. Launch makes the ball from a template with gravity off, so it hangs at
 * the origin until a test moves it. Launch also hands over the world, which the caller must
 * dispose.
 */
using Color = Engine.Rendering.Color;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Halvex;

namespace Game.Tests.Sorting;

public class ShootEntityTests
{
    private static (SortingWorld World, ShootEntity Entity) Launch(ShootProperty property)
    {
        var world = new SortingWorld().Load(_ => { });
        var template = world.BallTemplate();
        template.GetComponent<Rigidbody>()!.useGravity = false;
        var entity = world.Runtime.Instantiate(template.GetComponent<ShootEntity>()!, Vector3.Zero, Quaternion.Identity);
        entity.Init(property, 1f);
        return (world, entity);
    }

    [Theory]
    [InlineData(false, 4.9f, false)]
    [InlineData(false, 5.1f, true)]
    [InlineData(true, 5.1f, false)]
    [InlineData(true, 12f, false)]
    public void A_ball_expires_five_seconds_after_its_launch_unless_caught(bool caught, float seconds, bool gone)
    {
        var (world, entity) = Launch(SortingWorld.Color("Red", 1, 0, 0));
        using var _ = world;
        if (caught)
            entity.SetReceived();
        world.RunSeconds(seconds);
        Assert.Equal(gone, entity.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drain_shrinks_the_ball_for_a_second_then_destroys_it_caught_or_not(bool caught)
    {
        var (world, entity) = Launch(SortingWorld.Color("Red", 1, 0, 0));
        using var _ = world;
        if (caught)
            entity.SetReceived();
        var drain = world.Scene.CreateObject("Drain");
        drain.Tag = ShootEntity.DrainTag;
        drain.Transform.Position = new Vector3(0f, -1f, 0f);
        drain.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        // Gravity was off so far; now the ball drops onto the drain, whose top is at y = -0.5.
        entity.GetComponent<Rigidbody>()!.useGravity = true;

        // Waits for the first sign of shrinking, as the moment of the touch depends on the fall.
        // The one-second shrink is then checked at 0.5 s, still in progress, and at 1.1 s, when it
        // is over.
        Assert.True(world.Host.RunUntil(() => entity.Transform.LocalScale.X < 0.99f, 2f), "the ball never touched the drain");
        world.RunSeconds(0.5f);
        Assert.False(entity.IsDestroyed);
        Assert.InRange(entity.Transform.LocalScale.X, 0.05f, 0.95f);
        world.RunSeconds(0.6f);
        Assert.True(entity.IsDestroyed);
    }

    [Fact]
    public void The_ball_takes_the_colour_with_its_alpha_and_clears_its_motion()
    {
        var (world, entity) = Launch(SortingWorld.Color("Glass", 0.2f, 0.4f, 0.6f, 0.5f));
        using var _ = world;
        entity.Shoot(Vector3.UnitX);
        world.Frame();
        Assert.True(entity.rigid!.velocity.X > 0.5f);
        // Velocity and rotation are both disturbed first, so the second Init has something to
        // clear.
        entity.Transform.Rotation = MathUtil.FromEuler(10f, 20f, 30f);

        entity.Init(SortingWorld.Color("Glass", 0.2f, 0.4f, 0.6f, 0.5f), 1f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), entity.meshRenderer!.GetMaterial(0)!.GetColor(ShaderIds.Color));
        Assert.Equal(Vector3.Zero, entity.rigid.velocity);
        Assert.Equal(Quaternion.Identity, entity.Transform.Rotation);
    }

    [Fact]
    public void Launching_again_restarts_the_expiry_clock()
    {
        var (world, entity) = Launch(SortingWorld.Color("Red", 1, 0, 0));
        using var _ = world;
        world.RunSeconds(3f);
        // Six seconds after the first launch but three after this one, the ball must still be
        // there; 5.1 s after this one it must be gone.
        entity.Init(entity.Property!, 1f);
        world.RunSeconds(3f);
        Assert.False(entity.IsDestroyed);
        world.RunSeconds(2.1f);
        Assert.True(entity.IsDestroyed);
    }

    [Fact]
    public void Properties_compare_colours_with_equals_but_gameplay_tells_them_apart()
    {
        var a = SortingWorld.Color("A", 1, 0, 0);
        var b = SortingWorld.Color("B", 1, 0, 0);
        Assert.True(a.Equals(b));
        // A difference of 0.001 in blue already makes two properties unequal, while the differing
        // names A and B do not matter.
        Assert.False(a.Equals(SortingWorld.Color("C", 1, 0, 0.001f)));
        Assert.NotSame(a, b);
    }
}
