/*
 * Sets up a headless physics world for the tests and records what its contact hooks report.
 * PhysicsScene owns the host: its constructor creates the scene that later objects go into, the
 * builder methods add colliders and bodies, and Dispose ends the host. Tests then drive time
 * through Host and query through Physics. ContactLog is attached to an object under test and turns
 * its hooks into strings such as "enter Ball", which the tests compare in order.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds small physics scenes in a headless host: floors, balls, boxes and open-top baskets with a trigger inside.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(bool deterministic = false)
    {
        // Host has to be assigned first, because Runtime and Physics both read through it. Hook
        // exceptions are not caught, so that an assertion failing inside a ContactLog hook can
        // reach the test.
        Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
        Runtime.Scenes.CreateScene("Physics");
        Runtime.Physics.Deterministic = deterministic;
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PhysicsWorld Physics => Runtime.Physics;

    public GameObject Floor(float y = 0f, PhysicsMaterial? material = null)
    {
        var floor = Runtime.CreateObject("Floor");
        // The box is 1 thick and centred half a unit lower, which puts its top surface exactly at
        // y.
        floor.Transform.Position = new Vector3(0, y - 0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(40, 1, 40);
        box.sharedMaterial = material;
        return floor;
    }

    public Rigidbody Ball(Vector3 position, float radius = 0.25f, string name = "Ball", PhysicsMaterial? material = null)
    {
        var ball = Runtime.CreateObject(name);
        // Collision tests expect this tag in the log, as in "collide Ball Player".
        ball.Tag = "Player";
        ball.Transform.Position = position;
        // The collider is in place before the Rigidbody is added, so the body finds its shape when
        // it is created.
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.sharedMaterial = material;
        return ball.AddComponent<Rigidbody>();
    }

    public Rigidbody Box(Vector3 position, Vector3 size, string name = "Box", PhysicsMaterial? material = null)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.sharedMaterial = material;
        return obj.AddComponent<Rigidbody>();
    }

    public GameObject StaticBox(Vector3 position, Vector3 size, string name = "Wall", Transform? parent = null)
    {
        var obj = Runtime.CreateObject(name, parent);
        // With a parent, the position is local to it. Basket relies on this to move its parts
        // along with the basket, and the raycast tests use it to hang a collider under a body.
        if (parent is null)
            obj.Transform.Position = position;
        else
            obj.Transform.LocalPosition = position;
        obj.AddComponent<BoxCollider>().size = size;
        return obj;
    }

    /// <summary>A 2 x 2 basket standing on the floor at <paramref name="position"/>: a bottom, four 1.5-high walls, and a trigger filling the inside.</summary>
    public BoxCollider Basket(Vector3 position, string name = "Basket")
    {
        var basket = Runtime.CreateObject(name);
        basket.Transform.Position = position;
        var t = basket.Transform;
        // The bottom spans heights 0 to 0.1 and the walls 0 to 1.5. The side walls have their
        // inner faces at x = -1 and 1 and are 2.2 deep, so they cover the corners, while the back
        // and front are 2 wide and fit between them.
        StaticBox(new Vector3(0, 0.05f, 0), new Vector3(2, 0.1f, 2), "Bottom", t);
        StaticBox(new Vector3(-1.05f, 0.75f, 0), new Vector3(0.1f, 1.5f, 2.2f), "Left", t);
        StaticBox(new Vector3(1.05f, 0.75f, 0), new Vector3(0.1f, 1.5f, 2.2f), "Right", t);
        StaticBox(new Vector3(0, 0.75f, -1.05f), new Vector3(2, 1.5f, 0.1f), "Back", t);
        StaticBox(new Vector3(0, 0.75f, 1.05f), new Vector3(2, 1.5f, 0.1f), "Front", t);

        var volume = Runtime.CreateObject("Volume", t);
        volume.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        // Centred at 0.75 and 1.3 high, the trigger reaches from 0.1, the top of the bottom plate,
        // to 1.4, just under the rim. Its sides stop at 0.95, which leaves 0.05 to the walls.
        trigger.size = new Vector3(1.9f, 1.3f, 1.9f);
        trigger.isTrigger = true;
        return trigger;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact hook it receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();

    public Action<Collider>? OnEnter;

    /// <summary>
    /// Matches by prefix, so "enter Ball" would also count an object named "Ball2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Whatever is handed to a hook must still exist, so a late event about a destroyed object
        // fails the test here.
        Assert.False(other.IsDestroyed || other.GameObject.IsDestroyed || other.GameObject.IsDestroyPending);
        // The entry is written before OnEnter runs, so it stays in the log even when the callback
        // destroys or disables the other collider.
        Events.Add("enter " + other.Name);
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other)
    {
        Assert.False(other.IsDestroyed || other.GameObject.IsDestroyed || other.GameObject.IsDestroyPending);
        Events.Add("exit " + other.Name);
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Assert.False(collision.GameObject.IsDestroyed);
        Events.Add($"collide {collision.GameObject.Name} {collision.GameObject.Tag}");
    }
}
