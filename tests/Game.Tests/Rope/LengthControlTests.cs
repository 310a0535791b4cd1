/*
 * Checks that RopeLengthController changes a rope's rest length from held keys, by calling it once
 * per frame through a small driver component and comparing the length before and after.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Ropes;
using Halvex_Rope;

namespace Game.Tests.Rope;

[Collection("FlowFrameworkStatics")]
public class LengthControlTests
{
    /// <summary>Nothing in the game drives the controller: this stands for the code that would, every frame.</summary>
    private sealed class Driver : Component
    {
        public RopeLengthController? controller;

        /// <summary>
        /// Does nothing until the controller is assigned, which happens just after the component is
        /// added.
        /// </summary>
        protected override void Update() => controller?.TakeInputToChange();
    }

    [Theory]
    [InlineData(Key.W, -1f)]
    [InlineData(Key.S, 1f)]
    public void Holding_W_reels_the_rope_in_and_S_lets_it_out_at_the_controller_s_speed(Key key, float sign)
    {
        using var world = new RopeWorld();
        world.Load(scene => RopeWorld.Network(scene, new ConnectorProperties { stretchingScale = 1f },
            (RopeWorld.Anchor(scene, new Vector3(0, 5, 0)), RopeWorld.Anchor(scene, new Vector3(0, 1, 0)))));
        world.Host.RunFrames(3);
        var rope = world.Ropes()[0];
        var controller = rope.GetComponent<RopeLengthController>()!;
        controller.speed = 0.5f;
        rope.GameObject.AddComponent<Driver>().controller = controller;
        // Read after the rope is built and before the key goes down, as the base for the change.
        float before = rope.RestLength;

        world.Host.Pointer.HoldKey(key);
        world.Host.RunSeconds(1f);
        world.Host.Pointer.ReleaseKey(key);
        world.Host.RunFrames(2);

        // Speed 0.5 held for one second gives 0.5: a rest length of 4 would become 3.5 with W and
        // 4.5 with S. The tolerance absorbs a frame more or less.
        Assert.Equal(before + sign * 0.5f, rope.RestLength, 0.05f);
        Assert.Equal(rope.RestLength, controller.ropeLengthRead, 0.001f);
        Assert.Equal(new Vector3(0, 5, 0), rope.Positions[0]);
    }
}
