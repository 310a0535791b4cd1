using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class RaycastTests
{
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
        var near = scene.StaticBox(new Vector3(0, 0, 3.5f), Vector3.One, "Near");
        near.Layer = Near;
        var far = scene.StaticBox(new Vector3(0, 0, 6.5f), Vector3.One, "Far");
        far.Layer = Far;

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        bool hit = scene.Physics.Raycast(ray, out var result, maxDistance, mask);

        Assert.Equal(expected is not null, hit);
        if (expected is null)
            return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Equal(distance, result.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), result.Point);
        Assert.Equal(-Vector3.UnitZ, result.Normal);
    }

    [Fact]
    public void Ray_sees_moved_and_new_colliders_at_once_and_reports_the_body_transform()
    {
        using var scene = new PhysicsScene();
        var body = scene.Box(new Vector3(0, 0, 5), Vector3.One, "Piece");
        body.isKinematic = true;
        var child = scene.StaticBox(new Vector3(0, 0, -1.5f), Vector3.One, "Handle", body.Transform);

        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f));
        Assert.Equal("Handle", hit.Collider.Name);
        Assert.Same(body, hit.Rigidbody);
        Assert.Same(body.Transform, hit.Transform);
        Assert.Equal(3f, hit.Distance, 3);

        var all = scene.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100f);
        Assert.Equal(new[] { "Handle", "Piece" }, all.Select(h => h.Collider.Name));

        child.SetActive(false);
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit, 100f));
        Assert.Equal("Piece", hit.Collider.Name);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(QueryTriggerInteraction.Ignore, false)]
    [InlineData(QueryTriggerInteraction.Collide, true)]
    public void Triggers_are_hit_unless_the_query_ignores_them(QueryTriggerInteraction mode, bool hitsTrigger)
    {
        using var scene = new PhysicsScene();
        scene.StaticBox(new Vector3(0, 0, 3), Vector3.One, "Zone").GetComponent<BoxCollider>()!.isTrigger = true;
        scene.StaticBox(new Vector3(0, 0, 8), Vector3.One, "Wall");
        Assert.True(scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, 100f, triggers: mode));
        Assert.Equal(hitsTrigger ? "Zone" : "Wall", hit.Collider.Name);
    }
}
