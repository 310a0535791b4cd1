/*
 * Checks what rays report: which collider is hit, how far away, and which body it belongs to. The
 * tests place shapes along +Z, cast from the origin and compare the hit with a distance worked out
 * from the geometry. No test advances the simulation, so the queries must see objects and changes
 * made just before them. Layers, distance limits and trigger handling are covered by theories
 * whose rows give the query's settings and the expected result.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// These are layer indices, not masks; a query needs them shifted, as in 1 &lt;&lt; Near.
    /// </summary>
    private const int Near = 8;
    private const int Far = 9;

    [Theory]
    [InlineData(1 << Near, 100f, "Near", 3f)]
    [InlineData(1 << Far, 100f, "Far", 6f)]
    [InlineData((1 << Near) | (1 << Far), 100f, "Near", 3f)]
    [InlineData(1 << Far, 5f, null, 0f)]
    [InlineData(1 << Near, 2.9f, null, 0f)]
    [InlineData(1 << 10, 100f, null, 0f)]
    public void Layer_masked_ray_skips_other_layers_and_stops_at_max_distance(int mask, float maxDistance, string? expected, float distance)
    {
        using var scene = new PhysicsScene();
        // A unit box centred at 3.5 has its front face at 3, and the one at 6.5 has it at 6. A
        // limit of 5 therefore stops short of Far, and 2.9 just short of Near.
        var near = scene.StaticBox(new Vector3(0, 0, 3.5f), Vector3.One, "Near");
        near.Layer = Near;
        var far = scene.StaticBox(new Vector3(0, 0, 6.5f), Vector3.One, "Far");
        far.Layer = Far;

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        bool hit = scene.Physics.Raycast(ray, out var result, maxDistance, mask);

        Assert.Equal(expected is not null, hit);
        // On a miss there is no hit to examine, so the remaining checks apply to the rows that
        // name a collider.
        if (expected is null)
            return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Equal(distance, result.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), result.Point);
        // The normal points out of the face that was struck, back towards the ray's origin.
        Assert.Equal(-Vector3.UnitZ, result.Normal);
    }

    [Fact]
    public void Ray_sees_moved_and_new_colliders_at_once_and_reports_the_body_transform()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0, 0, 5), Vector3.One, "Piece");
        body.isKinematic = true;
        // The local offset of -1.5 puts the handle at 3.5 in the world, so its front face at 3
        // lies before the piece's at 4.5.
        var child = scene.StaticBox(new Vector3(0, 0, -1.5f), Vector3.One, "Handle", body.Transform);

        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Equal("Handle", hit.Collider.Name);
        // The handle has no Rigidbody of its own, so the hit names the body above it and that
        // body's transform, while Collider still names the child.
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);
        Assert.Equal(3f, hit.Distance, 3);

        var all = scene.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f);
        Assert.Equal(new[] { "Handle", "Piece" }, all.Select(h => h.Collider.Name));

        // Moving the centre by -2 brings the piece's front face from 4.5 to 2.5, ahead of the
        // handle. The next cast must notice without a step in between.
        body.GetComponent<BoxCollider>()!.center = new Vector3(0, 0, -2f);
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f));
        Assert.Equal(2.5f, hit.Distance, 3);
        body.GetComponent<BoxCollider>()!.center = Vector3.Zero;

        // An inactive child drops out of queries at once, which uncovers the piece behind it.
        child.SetActive(false);
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f));
        Assert.Equal("Piece", hit.Collider.Name);
    }

    [Theory]
    [InlineData("box turned under a body", 4f)]
    [InlineData("capsule along z", 4f)]
    [InlineData("capsule along x", 4.75f)]
    [InlineData("cylinder along z", 4f)]
    [InlineData("sphere off centre", 3.5f)]
    [InlineData("scaled box", 4.5f)]
    public void Shapes_sit_where_their_centre_direction_rotation_and_scale_put_them(string shape, float expected)
    {
        using var scene = new PhysicsScene();
        // The body's own box is tiny, with its front at 4.995, so the part's surface is nearer in
        // each row and the ray must meet it first.
        var body = scene.Box(new Vector3(0, 0, 5), new Vector3(0.01f, 0.01f, 0.01f), "Body");
        body.isKinematic = true;
        var part = scene.Runtime.CreateObject("Part", body.Transform);
        switch (shape)
        {
            case "box turned under a body":
                // A quarter turn about Y lays the 2-long side along the ray: 5 - 1 = 4. If the
                // rotation were ignored, the 0.2 side would give 4.9.
                part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                part.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 0.2f);
                break;
            case "capsule along z":
                // Direction 2 is the z axis. Height 2 includes the round caps, so the tip is at 5
                // - 1 = 4; caps added on top would give 3.75.
                var cz = part.AddComponent<CapsuleCollider>();
                (cz.direction, cz.height, cz.radius) = (2, 2f, 0.25f);
                break;
            case "capsule along x":
                // Direction 0 is the x axis, so the ray meets the capsule from the side and the
                // radius alone counts: 5 - 0.25 = 4.75.
                var cx = part.AddComponent<CapsuleCollider>();
                (cx.direction, cx.height, cx.radius) = (0, 2f, 0.25f);
                break;
            case "cylinder along z":
                var cy = part.AddComponent<CylinderCollider>();
                (cy.direction, cy.height, cy.radius) = (2, 2f, 0.25f);
                break;
            case "sphere off centre":
                // The centre offset and the radius both bring the surface closer: 5 - 1 - 0.5 =
                // 3.5.
                var sphere = part.AddComponent<SphereCollider>();
                (sphere.center, sphere.radius) = (new Vector3(0, 0, -1f), 0.5f);
                break;
            case "scaled box":
                // A scale of 100 stretches the 0.01 depth to 1, so the front face is at 5 - 0.5 =
                // 4.5.
                part.Transform.LocalScale = new Vector3(1f, 1f, 1f / 0.01f);
                part.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.01f);
                break;
        }

        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Equal("Part", hit.Collider.Name);
        Assert.Equal(expected, hit.Distance, 2);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(QueryTriggerInteraction.Ignore, false)]
    [InlineData(QueryTriggerInteraction.Collide, true)]
    public void Triggers_are_hit_unless_the_query_ignores_them(QueryTriggerInteraction mode, bool hitsTrigger)
    {
        using var scene = new PhysicsScene();
        // The zone stands in front of the wall, so a query that ignores triggers has to pass
        // through it and report the wall. UseGlobal expects the zone, which means the world's
        // default setting includes triggers.
        scene.StaticBox(new Vector3(0, 0, 3), Vector3.One, "Zone").GetComponent<BoxCollider>()!.isTrigger = true;
        scene.StaticBox(new Vector3(0, 0, 8), Vector3.One, "Wall");
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, triggers: mode));
        Assert.Equal(hitsTrigger ? "Zone" : "Wall", hit.Collider.Name);
    }
}
