/*
 * Drops balls into a basket under simulated physics and checks what the basket counts, rejects and
 * announces. Each test makes its own Rig, which builds the scene, keeps a ball template and
 * collects three kinds of basket signal in one list in the order they fire. Drop puts a ball above
 * the basket, RunSeconds lets it fall, and the asserts then read the signals, the ball and the
 * fill checker. The run times matter, since a ball has to reach the basket before the asserts
 * look.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Halvex;

namespace Game.Tests.Sorting;

public class BasketTests
{
    /// <summary>
    /// Tests compare this by reference, and the basket matches by the property object as well, not
    /// by the colour values. Balls meant to be accepted must therefore use this same instance.
    /// </summary>
    private static readonly ShootProperty Red = SortingWorld.Color("Red", 1, 0, 0);

    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        public readonly Receiver Basket;
        public readonly GameObject BallTemplate;
        public readonly List<object> Signals = new();

        public Rig(int capacity = 30)
        {
            BallTemplate = World.BallTemplate();
            // A local variable takes the basket out of the callback, because a readonly field
            // cannot be assigned inside a lambda.
            Receiver basket = null!;
            World.Load(scene =>
            {
                basket = SortingWorld.Basket(scene, Red, new Vector3(0f, -2f, 0f), capacity);
                var bottom = scene.CreateObject("Bottom");
                // The floor is 1 high and centred at y -3, so its top lies at y -2.5, half a unit
                // below the basket's position. It gives falling balls something to land on.
                bottom.Transform.Position = new Vector3(0f, -3f, 0f);
                bottom.AddComponent<BoxCollider>().size = new Vector3(3f, 1f, 3f);
            });
            Basket = basket;
            World.Bus.Subscribe<GameSignals.CorrectReceiveSignal>(s => Signals.Add(s));
            World.Bus.Subscribe<GameSignals.WrongReceiveSignal>(s => Signals.Add(s));
            World.Bus.Subscribe<GameSignals.ReceiverFilledSignal>(s => Signals.Add(s));
        }

        /// <summary>
        /// The cast throws if the basket was given a checker of another type, so a change to the
        /// basket's setup shows up here at once.
        /// </summary>
        public BasketFillChecker Checker => (BasketFillChecker)Basket.FillChecker!;

        /// <summary>
        /// The tweak runs after the copy is made and before Init, so Init sees a changed tag or an
        /// added collider. Changes touch the copy, not BallTemplate.
        /// </summary>
        public ShootEntity Drop(ShootProperty property, float x = 0f, float y = 1f, Action<GameObject>? tweak = null)
        {
            var entity = World.Runtime.Instantiate(BallTemplate.GetComponent<ShootEntity>()!, new Vector3(x, y, 0f), Quaternion.Identity);
            tweak?.Invoke(entity.GameObject);
            entity.Init(property, 0f);
            return entity;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void A_ball_of_the_basket_colour_is_counted_caught_and_announced()
    {
        using var rig = new Rig();
        var ball = rig.Drop(Red);
        rig.World.RunSeconds(1f);
        var signal = Assert.IsType<GameSignals.CorrectReceiveSignal>(Assert.Single(rig.Signals));
        Assert.Same(Red, signal.ShootProperty);
        Assert.True(ball.Received);
        Assert.Equal(RigidbodyConstraints.None, ball.rigid!.constraints);
        Assert.Equal(1, rig.Checker.Count);
        // The rig's default capacity is 30, so one caught ball gives a progress of 1/30.
        Assert.Equal(1f / 30f, rig.Checker.Progress(), 5);
    }

    [Fact]
    public void A_ball_of_another_property_with_the_same_colour_is_rejected_and_destroyed()
    {
        using var rig = new Rig();
        // Same colour values as Red but a separate object, which is what makes the basket refuse
        // it.
        var twin = SortingWorld.Color("Red twin", 1, 0, 0);
        var ball = rig.Drop(twin);
        rig.World.RunSeconds(1f);
        var signal = Assert.IsType<GameSignals.WrongReceiveSignal>(Assert.Single(rig.Signals));
        Assert.Same(twin, signal.ShootProperty);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, rig.Checker.Count);
    }

    [Fact]
    public void A_ball_already_counted_that_enters_again_with_a_second_collider_is_a_wrong_catch()
    {
        using var rig = new Rig();
        // The extra collider sits 1.5 above the ball's centre and so enters the basket later, when
        // the ball has already been counted. The longer run of 1.5 seconds leaves time for this
        // second entry.
        var ball = rig.Drop(Red, tweak: o => o.AddComponent<SphereCollider>().center = new Vector3(0f, 1.5f, 0f));
        rig.World.RunSeconds(1.5f);
        Assert.Collection(rig.Signals,
            s => Assert.IsType<GameSignals.CorrectReceiveSignal>(s),
            s => Assert.IsType<GameSignals.WrongReceiveSignal>(s));
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void A_basket_reports_itself_filled_once_and_stays_filled_when_balls_leave()
    {
        using var rig = new Rig(capacity: 2);
        // The two balls drop at x -0.4 and 0.4 so that they land side by side. One of two is not
        // enough to fill the basket, hence the check before the second drop.
        rig.Drop(Red, x: -0.4f);
        rig.World.RunSeconds(0.6f);
        Assert.False(rig.Basket.Filled);
        var second = rig.Drop(Red, x: 0.4f);
        rig.World.RunSeconds(0.8f);
        Assert.True(rig.Basket.Filled);
        Assert.Equal(1f, rig.Checker.Progress());

        // Lift a ball out: it stops counting, but the basket stays filled and does not report again.
        second.rigid!.isKinematic = true;
        // The ball was made kinematic first, so it stays at y 5 instead of falling straight back
        // in. The count then goes from 2 to 1.
        second.Transform.Position = new Vector3(0f, 5f, 0f);
        rig.World.RunSeconds(0.3f);
        Assert.Equal(1, rig.Checker.Count);
        // Brings the count back up to the capacity, the moment at which a second filled signal
        // would appear if the basket could report twice.
        rig.Drop(Red);
        rig.World.RunSeconds(0.8f);
        Assert.Single(rig.Signals.OfType<GameSignals.ReceiverFilledSignal>());
        var filled = rig.Signals.OfType<GameSignals.ReceiverFilledSignal>().Single();
        Assert.Same(rig.Basket, filled.Receiver);
        Assert.Same(Red, filled.ShootProperty);
    }

    [Fact]
    public void A_ball_that_bounced_out_is_no_new_catch_and_a_full_basket_scores_no_more()
    {
        using var rig = new Rig(capacity: 2);
        var first = rig.Drop(Red, x: -0.4f);
        rig.Drop(Red, x: 0.4f);
        rig.World.RunSeconds(0.8f);

        // A counted ball lifted out and dropped back in fills the basket again without scoring again.
        first.rigid!.isKinematic = true;
        first.Transform.Position = new Vector3(-0.4f, 5f, 0f);
        rig.World.RunSeconds(0.3f);
        Assert.Equal(1, rig.Checker.Count);
        // Gives the ball back to physics. It falls from y 5 rather than the usual 1, so the run
        // that follows is longer.
        first.rigid.isKinematic = false;
        rig.World.RunSeconds(1.2f);
        Assert.Equal(2, rig.Checker.Count);

        // The basket is full: one more ball of its colour lands in it uncounted.
        var extra = rig.Drop(Red);
        rig.World.RunSeconds(0.8f);
        // Four entries of matching balls have happened by now: two first catches, one return and
        // one extra. Only the first two score, and the other two are not reported as wrong either.
        Assert.Equal(2, rig.Signals.OfType<GameSignals.CorrectReceiveSignal>().Count());
        Assert.Empty(rig.Signals.OfType<GameSignals.WrongReceiveSignal>());
        Assert.False(extra.Received);
        Assert.Equal(2, rig.Checker.Count);
    }

    [Fact]
    public void Objects_that_are_not_tagged_balls_are_ignored()
    {
        using var rig = new Rig();
        // The two objects each miss one half of what a ball needs: this one has the ShootEntity
        // component but the wrong tag, while the crate below has the tag but no such component.
        rig.Drop(Red, tweak: o => o.Tag = "Untagged");
        var crate = rig.World.Scene.CreateObject("Crate");
        crate.Tag = ShootEntity.EntityTag;
        crate.Transform.Position = new Vector3(0.5f, 1f, 0f);
        crate.AddComponent<SphereCollider>();
        crate.AddComponent<Rigidbody>();
        rig.World.RunSeconds(1f);
        Assert.Empty(rig.Signals);
    }

    [Fact]
    public void The_basket_takes_its_colour_keeping_the_material_alpha()
    {
        using var world = new SortingWorld();
        Receiver basket = null!;
        world.Load(scene =>
        {
            // The property's colour has alpha 1 and the material has 0.4. The expected result
            // takes red, green and blue from the property and alpha from the material, giving (0,
            // 0, 1, 0.4).
            basket = SortingWorld.Basket(scene, SortingWorld.Color("Blue", 0, 0, 1, 1), Vector3.Zero);
            var renderer = basket.GameObject.AddComponent<Engine.Rendering.MeshRenderer>();
            var glass = Engine.Rendering.Material.Create(Engine.Rendering.BuiltInShaders.ToonLit);
            glass.SetColor(Engine.Rendering.ShaderIds.Color, new Engine.Rendering.Color(1, 1, 1, 0.4f));
            renderer.sharedMaterials = [glass];
            basket.meshRenderer = renderer;
            basket.materialIndices = [0];
        });
        Assert.Equal(new Engine.Rendering.Color(0, 0, 1, 0.4f), basket.meshRenderer!.GetMaterial(0)!.GetColor(Engine.Rendering.ShaderIds.Color));
    }
}
