using System.Numerics;
using Engine.Physics;
using Engine.Ropes;

namespace Engine.Tests.Ropes;

public class RopeSimulationTests
{
    [Fact]
    public void Crate_hangs_still_from_a_static_anchor()
    {
        using var scene = new RopeScene();
        var anchor = scene.Anchor(new Vector3(0, 5, 0));
        var crate = scene.Crate(new Vector3(0, 3, 0));
        var rope = scene.Rope(anchor, crate.Transform.Find("Top")!, endType: AttachmentType.Dynamic);
        scene.Host.RunSeconds(3f);
        Assert.InRange(crate.Transform.Position.Y, 2.8f, 3.1f);
        Assert.True(RopeScene.MaxSpeed(rope) < 0.05f, $"speed {RopeScene.MaxSpeed(rope)}");
        Assert.True(crate.velocity.Length() < 0.05f, $"crate speed {crate.velocity}");
    }
}
