/*
 * Checks how a ConnectorNetwork turns its list of anchor pairs into ropes under the solver, and
 * how an anchor's outline recovers after a drag. Each test creates a RopeWorld, places anchors and
 * networks inside the Load callback, then steps the host by hand. The rope tests run several
 * frames between loading and reading Ropes(), so the networks have time to build. Results are read
 * from the live components and compared with the anchors kept from the callback.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Ropes;
using Halvex_Rope;

namespace Game.Tests.Rope;

/// <summary>
/// xUnit runs classes of one collection one after another. That matters here because disposing a
/// RopeWorld resets framework statics, which would disturb a test running in parallel.
/// </summary>
[Collection("FlowFrameworkStatics")]
public class ConnectorTests
{
    [Fact]
    public void Three_pairs_build_three_ropes_in_list_order_each_with_its_own_blueprint_and_ends()
    {
        using var world = new RopeWorld();
        var properties = new ConnectorProperties { color = new Color(0.8f, 0.6f, 0.3f), stretchingScale = 0.9f, thickness = 2f };
        var anchors = new List<(AttachmentAnchor, AttachmentAnchor)>();
        world.Load(scene =>
        {
            // The pairs stand 2 apart in X and the bottoms drop by 0.5, giving spans of 3, 3.5 and
            // 4. No two pairs have the same ends, so ropes built in the wrong order fail the
            // position checks.
            for (int i = 0; i < 3; i++)
                anchors.Add((RopeWorld.Anchor(scene, new Vector3(i * 2f, 4f, 0f), name: $"Top{i}"), RopeWorld.Anchor(scene, new Vector3(i * 2f, 1f - i * 0.5f, 0f), name: $"Bottom{i}")));
            RopeWorld.Network(scene, properties, anchors.ToArray());
        });
        world.Host.RunFrames(5);

        var ropes = world.Ropes();
        Assert.Equal(3, ropes.Count);
        // Compares by reference, so two blueprints with equal contents still count as two, while
        // one instance shared by two ropes makes Add return false.
        var blueprints = new HashSet<RopeBlueprint>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < 3; i++)
        {
            var rope = ropes[i];
            var (p1, p2) = anchors[i];
            Assert.Equal("Rope", rope.GameObject.Name);
            Assert.Same(world.Solver.Transform, rope.Transform.Parent);
            Assert.True(blueprints.Add(rope.Blueprint!), "every rope has a blueprint of its own");
            Assert.Equal(p1.Transform.Position, rope.Blueprint!.Path[0].Position);
            Assert.Equal(p2.Transform.Position, rope.Blueprint.Path[1].Position);

            // Sorted by particle group index, so the check does not depend on the order in which
            // the attachments were added: index 0 belongs to p1, index 1 to p2.
            var ends = rope.GameObject.GetComponents<ParticleAttachment>().OrderBy(a => a.ParticleGroup!.Index).ToArray();
            Assert.Equal(2, ends.Length);
            Assert.Same(p1.Transform, ends[0].target);
            Assert.Same(p2.Transform, ends[1].target);
            // Compared exactly, without a tolerance: after five simulated frames the end particles
            // must still sit on their static anchors.
            Assert.Equal(p1.Transform.Position, rope.Positions[0]);
            Assert.Equal(p2.Transform.Position, rope.Positions[^1]);

            Assert.Equal("Connector", rope.GameObject.Tag);
            Assert.Equal(RopeWorld.ConnectorLayer, rope.GameObject.Layer);
            Assert.Equal(0.9f, rope.stretchingScale);
            Assert.Equal(2f, rope.GetComponent<RopeExtrudedRenderer>()!.thicknessScale);
            Assert.Same(RopeSection.Default, rope.GetComponent<RopeExtrudedRenderer>()!.section);
            Assert.Same(properties, rope.GetComponent<NodeConnector>()!.ConnectorProperties);
            Assert.NotNull(rope.GetComponent<RopeCursor>());
            Assert.NotNull(rope.GetComponent<RopeLengthController>());
            var body = rope.GetComponent<Rigidbody>()!;
            Assert.False(body.useGravity);
            Assert.Equal(126, (int)body.constraints);
            var renderer = rope.GetComponent<MeshRenderer>()!;
            Assert.True(renderer.HasMaterialCopy());
            Assert.Equal(properties.color, renderer.Material!.GetColor("_Color"));
        }
    }

    [Fact]
    public void A_network_without_pairs_builds_nothing_and_a_pair_missing_an_anchor_stops_the_ones_after_it()
    {
        using (var empty = new RopeWorld())
        {
            // No pairs are passed, so params supplies an empty array and the network's list gets
            // no entries.
            empty.Load(scene => RopeWorld.Network(scene, new ConnectorProperties()));
            empty.Host.RunFrames(5);
            Assert.Empty(empty.Ropes());
        }

        using var world = new RopeWorld();
        ConnectorNetwork network = null!;
        world.Load(scene =>
        {
            var a = RopeWorld.Anchor(scene, new Vector3(0, 4, 0));
            var b = RopeWorld.Anchor(scene, new Vector3(0, 1, 0));
            network = RopeWorld.Network(scene, new ConnectorProperties(), (a, b), (a, b));
            // Inserted between the two complete pairs, so the list reads (a, b), (a, none), (a,
            // b). Building stops at index 1, which leaves one rope rather than two; the "pair 1"
            // in the log counts from zero.
            network.attachmentPairs.Insert(1, new AttachmentPair { p1 = a });
        });
        world.Host.RunFrames(5);
        Assert.Single(world.Ropes());
        Assert.Contains(world.Host.Log.Lines, l => l.Message.Contains("pair 1 is missing an anchor", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_drag_end_puts_the_anchor_outline_back_as_it_was_at_creation()
    {
        using var world = new RopeWorld();
        AttachmentAnchor anchor = null!;
        world.Load(scene => anchor = RopeWorld.Anchor(scene, new Vector3(0, 2, 0)));
        var material = anchor.ThisRenderer!.GetMaterial(0)!;

        // The second pass catches a restore that works once, or one that takes the changed look as
        // the new normal.
        for (int drag = 0; drag < 2; drag++)
        {
            material.SetColor(AttachmentAnchor.OUTLINE_COLOR, Color.Red);
            material.SetFloat(AttachmentAnchor.OUTLINE_WIDTH, 0.3f);
            // The press lands at (1, 1, 0) while the anchor stands at (0, 2, 0), so the anchor has
            // to react to the end of a drag that did not start at its own position.
            world.Host.Pointer.Press(world.Screen(new Vector3(1, 1, 0)));
            world.Host.RunFrames(3);
            // Still red while the pointer is held: the restore belongs to the release, not to the
            // press.
            Assert.Equal(Color.Red, material.GetColor(AttachmentAnchor.OUTLINE_COLOR));
            world.Host.Pointer.Release();
            world.Host.Frame();
            Assert.Equal(new Color(0.2f, 0.3f, 0.4f), material.GetColor(AttachmentAnchor.OUTLINE_COLOR));
            Assert.Equal(0.05f, material.GetFloat(AttachmentAnchor.OUTLINE_WIDTH));
        }
    }
    [Fact]
    public void Two_networks_building_at_once_each_get_ropes_between_their_own_anchors()
    {
        using var world = new RopeWorld();
        var pairs = new List<(AttachmentAnchor, AttachmentAnchor)>();
        world.Load(scene =>
        {
            // Tops stand at X 0 and 1.5 for the first network, 4 and 5.5 for the second. These
            // positions are all different, so a rope's ends tell which pair it came from.
            for (int n = 0; n < 2; n++)
            {
                var own = new List<(AttachmentAnchor, AttachmentAnchor)>();
                for (int i = 0; i < 2; i++)
                    own.Add((RopeWorld.Anchor(scene, new Vector3(n * 4f + i * 1.5f, 4f, 0f)), RopeWorld.Anchor(scene, new Vector3(n * 4f + i * 1.5f, 1f + i, 0f))));
                RopeWorld.Network(scene, new ConnectorProperties(), own.ToArray());
                pairs.AddRange(own);
            }
        });
        world.Host.RunFrames(10);

        var ropes = world.Ropes();
        Assert.Equal(4, ropes.Count);
        foreach (var (p1, p2) in pairs)
        {
            // Looks the rope up by its ends because the order across two networks is not part of
            // the check. Single fails on a missing rope and on a doubled one, and a rope joining
            // anchors of different networks matches no pair.
            Assert.Single(ropes, r => r.Positions[0] == p1.Transform.Position && r.Positions[^1] == p2.Transform.Position
                                      && r.GameObject.GetComponents<ParticleAttachment>().Any(a => a.target == p2.Transform));
        }
    }
}
