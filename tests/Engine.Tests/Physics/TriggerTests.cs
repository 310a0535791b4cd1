/*
 * Checks that contact hooks fire the right number of times and reach the right objects. A typical
 * test drops a ball into a basket, lets the host run, and compares the strings gathered by
 * ContactLog. Logs are attached before time runs, because an event that came earlier would be
 * missed. Balls leave the trigger by being moved, deactivated, disabled or destroyed, and the
 * expected list tells those cases apart.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Ball_dropped_into_basket_enters_once_and_lifted_out_exits_once()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var trigger = scene.Basket(Vector3.Zero);
        // The log goes on the trigger's own object, named "Volume", and not on the basket root.
        // That is why the ball's log speaks of "enter Volume".
        var basketLog = trigger.GameObject.AddComponent<ContactLog>();
        var ball = scene.Ball(new Vector3(0.1f, 3f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        scene.Host.RunSeconds(3f);
        Assert.Equal(new[] { "enter Ball" }, basketLog.Events.Where(e => !e.StartsWith("collide")));
        Assert.Equal(1, ballLog.Count("enter Volume"));
        // A ball of radius 0.25 resting on the bottom plate, whose top is at 0.1, has its centre
        // near 0.35.
        Assert.InRange(ball.Transform.Position.Y, 0.1f, 0.5f);

        // Lift it out as game code would: place the transform above the basket and let it fall beside it.
        ball.Transform.Position = new Vector3(3f, 2f, 0f);
        // Setting the position leaves the velocity alone, so it is cleared to let the ball start
        // its second fall from rest.
        ball.velocity = Vector3.Zero;
        scene.Host.RunSeconds(2f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, basketLog.Events.Where(e => !e.StartsWith("collide")));
        Assert.Equal(1, ballLog.Count("exit Volume"));
    }

    [Fact]
    public void Ball_asleep_inside_a_trigger_gets_no_false_exit()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var trigger = scene.Basket(Vector3.Zero);
        var log = trigger.GameObject.AddComponent<ContactLog>();
        var ball = scene.Ball(new Vector3(0f, 2f, 0f));

        // The method itself is passed as the condition and is evaluated again as the host runs,
        // for at most ten seconds.
        Assert.True(scene.Host.RunUntil(ball.IsSleeping, timeoutSeconds: 10f), "the ball never fell asleep");
        scene.Host.RunSeconds(3f);
        Assert.True(ball.IsSleeping());
        Assert.Equal(new[] { "enter Ball" }, log.Events);
        // The overlap must stay on the world's books while the ball sleeps; losing it would show
        // up as an exit in the log.
        Assert.Equal(1, scene.Physics.TriggerOverlapCount);
    }

    /// <summary>
    /// The first value selects how the ball is removed, and the second lists the events about the
    /// ball that the trigger should have heard by the end.
    /// </summary>
    public static TheoryData<string, string[]> Removals => new()
    {
        // Deactivated: its overlap ends, so the trigger hears an exit. Destroyed: nothing is ever delivered about it again.
        { "deactivate", new[] { "enter Ball", "exit Ball" } },
        { "disable collider", new[] { "enter Ball", "exit Ball" } },
        { "destroy", new[] { "enter Ball" } },
        { "destroy in callback", new[] { "enter Ball" } },
        { "disable in callback", new[] { "enter Ball", "exit Ball" } },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Ball_leaving_the_world_inside_a_trigger(string removal, string[] expected)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var trigger = scene.Basket(Vector3.Zero);
        var log = trigger.GameObject.AddComponent<ContactLog>();
        var ball = scene.Ball(new Vector3(0f, 2f, 0f));
        // Starting higher, this ball arrives after the first. It shows that removing one ball,
        // even from inside a callback, does not disturb the events of another.
        var other = scene.Ball(new Vector3(0.5f, 3f, 0.3f), name: "Other");
        // The callbacks are set before the run because the ball enters during it. They check the
        // name so that the second ball is left alone.
        if (removal == "destroy in callback")
            log.OnEnter = c => { if (c.Name == "Ball") scene.Runtime.Destroy(c.GameObject); };
        if (removal == "disable in callback")
            log.OnEnter = c => { if (c.Name == "Ball") c.Enabled = false; };

        scene.Host.RunSeconds(2f);
        // The two callback rows match no case here: their removal has already happened during the
        // run above.
        switch (removal)
        {
            case "deactivate":
                ball.GameObject.SetActive(false);
                break;
            case "disable collider":
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "destroy":
                scene.Runtime.Destroy(ball.GameObject);
                break;
        }

        scene.Host.RunSeconds(1f);
        // Filtering by the end of the string separates the two balls, so the order between their
        // events does not matter.
        Assert.Equal(expected, log.Events.Where(e => e.EndsWith("Ball")));
        Assert.Equal(new[] { "enter Other" }, log.Events.Where(e => e.EndsWith("Other")));
        Assert.True(other.GameObject.IsLive);
    }

    [Fact]
    public void Collision_enter_reaches_both_sides_once_with_the_other_collider_and_its_tag()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Floor();
        floor.Tag = "Respawn";
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = scene.Ball(new Vector3(0f, 1f, 0f));
        var ballLog = ball.GameObject.AddComponent<ContactLog>();

        scene.Host.RunSeconds(2f);
        // The whole list is compared, so a second enter from a bounce or from resting contact
        // would fail. The floor has no Rigidbody and must still be told.
        Assert.Equal(new[] { "collide Floor Respawn" }, ballLog.Events);
        Assert.Equal(new[] { "collide Ball Player" }, floorLog.Events);
    }

    [Fact]
    public void Compound_body_delivers_to_the_child_collider_object_and_to_the_body_object()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var trigger = scene.Basket(Vector3.Zero);
        var body = scene.Runtime.CreateObject("Dumbbell");
        body.Transform.Position = new Vector3(0f, 3f, 0f);
        var bodyLog = body.AddComponent<ContactLog>();
        // The loop runs for -1 and 1, giving two spheres 0.6 apart with the body object in the
        // middle and no collider of its own.
        for (int i = -1; i <= 1; i += 2)
        {
            var end = scene.Runtime.CreateObject("End", body.Transform);
            end.Transform.LocalPosition = new Vector3(0.3f * i, 0f, 0f);
            end.AddComponent<SphereCollider>().radius = 0.2f;
        }

        var rb = body.AddComponent<Rigidbody>();
        // Child 0 is the sphere at x = -0.3, the first one created.
        var endLog = body.Transform.GetChild(0).GameObject.AddComponent<ContactLog>();
        scene.Host.RunSeconds(3f);

        Assert.Equal(2, rb.GetComponentsInChildren<SphereCollider>().Count(c => c.attachedRigidbody == rb));
        // The body hears of both spheres entering, so it counts two, while the child hears of its
        // own sphere and counts one.
        Assert.Equal(2, bodyLog.Count("enter Volume"));
        Assert.Equal(1, endLog.Count("enter Volume"));
        Assert.InRange(body.Transform.Position.Y, 0.1f, 0.6f);
    }
}
