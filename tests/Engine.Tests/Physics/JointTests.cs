/*
 * Checks that joints hold bodies up, tear where one is removed, wait for a missing partner and
 * break under load. Each test builds its own PhysicsScene, hangs balls in it, runs the host for a
 * while and then reads positions and joint state. Chain is generic over the joint type, and the
 * theory reaches it by reflection because its types arrive as run-time Type values.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class JointTests
{
    /// <summary>Four links hanging from a fixed point, each joined to the one above.</summary>
    private static List<Rigidbody> Chain<TJoint>(PhysicsScene scene) where TJoint : Joint, new()
    {
        // Centres are 0.6 apart and an anchor sits 0.3 above its link, halfway to the next: link 1
        // at 4.4 is held at 4.7, below link 0 at 5.0. Link 0 gets a null connected body, which
        // pins it to the world at 5.3.
        var links = new List<Rigidbody>();
        Rigidbody? previous = null;
        for (int i = 0; i < 4; i++)
        {
            var link = scene.Ball(new Vector3(0f, 5f - 0.6f * i, 0f), radius: 0.2f, name: $"Link{i}");
            var joint = link.GameObject.AddComponent<TJoint>();
            joint.connectedBody = previous;
            joint.anchor = new Vector3(0f, 0.3f, 0f);
            joint.axis = Vector3.UnitY;
            links.Add(link);
            previous = link;
        }

        return links;
    }

    [Theory]
    [InlineData(typeof(CharacterJoint))]
    [InlineData(typeof(HingeJoint))]
    [InlineData(typeof(FixedJoint))]
    [InlineData(typeof(DistanceJoint))]
    public void Removing_one_joint_of_a_chain_tears_it(Type jointType)
    {
        using var scene = new PhysicsScene();
        var method = typeof(JointTests).GetMethod(nameof(Chain), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var links = (List<Rigidbody>)method.MakeGenericMethod(jointType).Invoke(null, [scene])!;
        links[3].AddForce(new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        scene.Host.RunSeconds(2f);
        // The lowest link starts at 3.2, so 2.5 leaves room for swing and a little stretch but
        // catches a chain that came apart.
        foreach (var link in links)
            Assert.True(link.Transform.Position.Y > 2.5f, $"{link.Name} sagged to {link.Transform.Position}");
        Assert.All(links, l => Assert.True(((Joint)l.GameObject.GetComponent(jointType)!).IsBuilt));

        // Link 2 carries the joint to link 1. Destroying it leaves links 0 and 1 hanging while 2
        // and 3 fall as a pair, still about 0.6 apart.
        scene.Runtime.Destroy(links[2].GameObject.GetComponent(jointType));
        scene.Host.RunSeconds(1.5f);

        Assert.True(links[1].Transform.Position.Y > 3.5f, $"upper part fell: {links[1].Transform.Position}");
        Assert.True(links[2].Transform.Position.Y < -2f, $"lower part still hangs: {links[2].Transform.Position}");
        Assert.True(links[3].Transform.Position.Y < -2f);
        Assert.InRange(Vector3.Distance(links[2].Transform.Position, links[3].Transform.Position), 0.3f, 0.9f);
    }

    [Fact]
    public void Joint_waits_for_its_connected_body_and_breaks_above_its_break_force()
    {
        using var scene = new PhysicsScene();
        var top = scene.Ball(new Vector3(0f, 5f, 0f), name: "Top");
        top.isKinematic = true;
        var hanging = scene.Ball(new Vector3(0f, 4f, 0f), name: "Hanging");
        var joint = hanging.GameObject.AddComponent<DistanceJoint>();
        top.Enabled = false;
        joint.connectedBody = top;
        joint.breakForce = 60f;
        scene.Host.RunSeconds(0.2f);
        Assert.False(joint.IsBuilt);

        // The ball fell freely while the joint waited, so its place and speed are put back before
        // the partner returns; the check for height 4 below depends on it.
        hanging.Transform.Position = new Vector3(0f, 4f, 0f);
        hanging.velocity = Vector3.Zero;
        top.Enabled = true;
        scene.Host.RunSeconds(1f);
        Assert.False(joint.IsDestroyed, "broke under its own weight");
        Assert.True(joint.IsBuilt, "not built once the connected body came back");
        Assert.Equal(4f, hanging.Transform.Position.Y, 1);

        // A mass of 20 weighs more than the break force of 60 under any gravity above 3, so the
        // joint gives way and is destroyed.
        hanging.mass = 20f;
        scene.Host.RunSeconds(1.5f);
        Assert.True(joint.IsDestroyed);
        Assert.True(hanging.Transform.Position.Y < 0f, $"still hangs at {hanging.Transform.Position}");
    }
}
