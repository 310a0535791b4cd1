/*
 * Tests when an avatar counts as idle, falling or dead. The nested rig builds a small world with
 * ground, a camera and a hazard, cancels the avatar's own schedule, and lets the test place the
 * avatar and trigger state checks by hand. World time still matters, because checks have no effect
 * during the first two seconds, so most tests run past that point before they judge anything.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Tests.Sorting;
using Halvex_Elimination;
using static Halvex_Elimination.AvatarStateController;

namespace Game.Tests.Elimination;

/// <summary>One avatar without body or ragdoll over a ground block; the test moves it and runs its checks.</summary>
public class AvatarStateTests
{
    private const int GroundLayer = 14;

    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        /// <summary>
        /// Filled in by the scene callback while the constructor runs, so the fields are usable
        /// once the rig is built.
        /// </summary>
        public AvatarStateController Avatar = null!;
        public GameObject Spikes = null!;
        public int Deaths;

        public Rig()
        {
            World.Runtime.Layers.Define(GroundLayer, "Ground");
            World.Load(scene =>
            {
                var ground = scene.CreateObject("Ground");
                ground.Layer = GroundLayer;
                // The block is 0.5 high and centred at -0.25, so its top lies at y = 0, where the
                // avatar stands.
                ground.Transform.Position = new Vector3(0f, -0.25f, 0f);
                ground.AddComponent<BoxCollider>().size = new Vector3(4f, 0.5f, 2f);

                var avatar = scene.CreateObject("Avatar");
                avatar.AddComponent<AvatarTag>();
                avatar.AddComponent<CapsuleCollider>().isTrigger = true;
                var body = avatar.AddComponent<Rigidbody>();
                // A kinematic body is not moved by gravity or contacts, so the avatar stays
                // wherever the test puts it.
                body.isKinematic = true;
                Avatar = avatar.AddComponent<AvatarStateController>();
                Avatar.groundLayer = LayerMask.FromLayer(GroundLayer);
                avatar.AddComponent<AvatarCollision>()._avatarStateController = Avatar;

                var camera = scene.CreateObject("Main Camera");
                camera.Tag = "MainCamera";
                camera.Transform.Position = new Vector3(0f, 1f, -10f);
                camera.AddComponent<Camera>();

                Spikes = scene.CreateObject("Spikes");
                // Parked ten units away, out of reach until the hazard test moves it.
                Spikes.Transform.Position = new Vector3(10f, 0f, 0f);
                Spikes.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
                Spikes.AddComponent<CollisionObject>();
            }, autoStart: true);
            Avatar.Died += _ => Deaths++;
            // The checks are run by the test, one by one, instead of on the avatar's own schedule.
            World.Frame();
            // Cancelling comes after a frame has run, so that a schedule set up during start-up is
            // already there to cancel.
            Avatar.CancelInvoke();
        }

        public void Lift(float height) => Avatar.Transform.Position = new Vector3(0f, height, 0f);

        /// <summary>
        /// The checks run back to back with no time passing, so results depend on their number
        /// alone.
        /// </summary>
        public void Checks(int count)
        {
            for (int i = 0; i < count; i++)
                Avatar.CheckState();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void An_avatar_is_not_judged_during_its_first_two_seconds()
    {
        using var rig = new Rig();
        rig.Lift(5f);
        rig.World.RunSeconds(1.5f);
        rig.Checks(6);
        Assert.Equal(State.Idle, rig.Avatar.AvatarState);
        // Four airborne checks would normally arm death on landing. Six leave it unarmed here, so
        // early checks are not counted either.
        Assert.False(rig.Avatar.DeathOnNextLand);

        // Brings the total to about 2.1 seconds, just past the limit.
        rig.World.RunSeconds(0.6f);
        rig.Checks(1);
        Assert.Equal(State.Falling, rig.Avatar.AvatarState);
    }

    [Theory]
    [InlineData(3, State.Idle)]
    [InlineData(4, State.Death)]
    public void Four_airborne_checks_arm_death_on_landing_and_three_do_not(int airborneChecks, State afterLanding)
    {
        using var rig = new Rig();
        rig.World.RunSeconds(2.1f);
        rig.Lift(3f);
        rig.Checks(airborneChecks);
        Assert.Equal(State.Falling, rig.Avatar.AvatarState);
        rig.Lift(0f);
        rig.Checks(1);
        Assert.Equal(afterLanding, rig.Avatar.AvatarState);
        Assert.Equal(afterLanding == State.Death ? 1 : 0, rig.Deaths);

        // Death is final: no more checks change it.
        rig.Lift(3f);
        // The survivor of the three-check case is idle again, so five more checks in the air only
        // make it fall. The dead one stays dead.
        rig.Checks(5);
        Assert.Equal(afterLanding == State.Death ? State.Death : State.Falling, rig.Avatar.AvatarState);
    }

    [Theory]
    [InlineData(true, State.Death)]
    [InlineData(false, State.Idle)]
    public void Touching_a_hazard_kills_only_while_the_hazard_is_active(bool active, State expected)
    {
        using var rig = new Rig();
        rig.Spikes.GetComponent<CollisionObject>()!._isActive = active;
        rig.Spikes.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // Only a tenth of a second has passed, so a hazard kills even within the first two
        // seconds.
        rig.World.RunSeconds(0.1f);
        Assert.Equal(expected, rig.Avatar.AvatarState);
    }

    /// <summary>
    /// One check has to be enough for death here. Falling alone takes many more, so the result must
    /// come from leaving the camera's view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, State.Idle)]
    [InlineData(-40f, 0f, State.Death)]
    [InlineData(40f, 0f, State.Death)]
    [InlineData(0f, -40f, State.Death)]
    public void An_avatar_pushed_out_of_the_picture_is_out_even_standing(float x, float y, State expected)
    {
        using var rig = new Rig();
        rig.World.RunSeconds(2.1f);
        rig.Avatar.Transform.Position = new Vector3(x, y, 0f);
        rig.Checks(1);
        Assert.Equal(expected, rig.Avatar.AvatarState);
    }

    [Fact]
    public void An_avatar_falling_with_nothing_below_is_out_without_landing()
    {
        using var rig = new Rig();
        rig.World.RunSeconds(2.1f);
        rig.Lift(3f);
        rig.Checks(29);
        Assert.Equal(State.Falling, rig.Avatar.AvatarState);
        // Held at a height of 3, the avatar never lands. It is still falling after 29 checks and
        // dead after 31, and the death is reported once.
        rig.Checks(2);
        Assert.Equal(State.Death, rig.Avatar.AvatarState);
        Assert.Equal(1, rig.Deaths);
    }
}
