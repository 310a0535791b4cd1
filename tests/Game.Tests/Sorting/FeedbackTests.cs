/*
 * Checks that game signals set off the right feedback: particle effects, shake and flash
 * sequences, haptics, sound cues and the camera's win state. Rig builds a scene with the feedback
 * components, templates named by effect and sequences named by object, and tests find the results
 * by those names. Most tests fire one signal on the world's bus and look at the outcome straight
 * after, without running frames, so they rely on the feedback happening inside Fire. The tests of
 * effect reuse and of a sequence settling do run time, because they follow something until it
 * ends.
 */
using System.Numerics;
using Engine.Core;
using Engine.Haptics;
using Engine.Rendering;
using Halvex;
using Color = Engine.Rendering.Color;

namespace Game.Tests.Sorting;

public class FeedbackTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        public FeedbackManager Manager = null!;
        public SortingFeedback Sorting = null!;
        public EffectsManager Effects = null!;
        public CameraStateAnimator CameraRig = null!;
        public Receiver Basket = null!;

        /// <summary>
        /// With withSequences set to false, the fill, correct and wrong sequences stay unassigned,
        /// while the shape sequence and the effect templates are still set.
        /// </summary>
        public Rig(bool withSequences = true)
        {
            World.Load(scene =>
            {
                var obj = scene.CreateObject("Feedback");
                Manager = obj.AddComponent<FeedbackManager>();
                Sorting = obj.AddComponent<SortingFeedback>();
                Sorting.fillCompleteEffect = Template("Fill");
                Sorting.wrongReceiveEffect = Template("Wrong");
                Manager.currencyEffect = Template("Coins");
                if (withSequences)
                {
                    Sorting.fillCompleteFb = Sequence(scene, "FillFb");
                    Sorting.correctReceiveFb = Sequence(scene, "CorrectFb");
                    Sorting.wrongReceiveFb = Sequence(scene, "WrongFb");
                }

                Sorting.shapeHitFb = Sequence(scene, "ShapeFb");
                var win = scene.CreateObject("Win");
                var ps = win.AddComponent<ParticleSystem>();
                // Keeps the win particles from starting by themselves, so that IsPlaying in the
                // level-complete test proves the signal started them.
                ps.main.playOnAwake = false;
                Effects = win.AddComponent<EffectsManager>();
                Effects.winEffects = ps;
                var rig = scene.CreateObject("CameraRig");
                CameraRig = rig.AddComponent<CameraStateAnimator>();
                rig.AddComponent<CameraAnimator>();
                Basket = SortingWorld.Basket(scene, SortingWorld.Color("Red", 1, 0, 0), new Vector3(3f, -2f, 0f));
            });
        }

        /// <summary>
        /// The template belongs to no scene, which is how Spawned tells it from the copies made of
        /// it.
        /// </summary>
        private ParticleSystem Template(string name)
        {
            var t = new GameObject(World.Runtime, name, scene: null);
            var ps = t.AddComponent<ParticleSystem>();
            ps.main.loop = false;
            return ps;
        }

        /// <summary>
        /// Gives the sequence a small shake and a flash brighter than the neutral 1, so that
        /// playing it has effects a test can measure.
        /// </summary>
        private FeedbackSequence Sequence(Engine.Scenes.Scene scene, string name)
        {
            var fb = scene.CreateObject(name).AddComponent<FeedbackSequence>();
            fb.shakeStrength = 0.1f;
            fb.flashBrightness = 1.3f;
            return fb;
        }

        /// <summary>
        /// Matches the start of the name, so a copy still counts if its name has something added to
        /// the template's. The scene check leaves out the templates themselves.
        /// </summary>
        public int Spawned(string name) => World.All<ParticleSystem>().Count(p => p.GameObject.Name.StartsWith(name, StringComparison.Ordinal) && p.GameObject.Scene is not null);

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Columns are the signal key, the effect's name, the sequence's name and the haptic. A null
    /// means that nothing of that kind is expected: "fail" gives only a haptic, and "shape" gives
    /// only a sequence.
    /// </summary>
    public static TheoryData<string, string?, string?, HapticTypes?> Table => new()
    {
        { "filled", "Fill", "FillFb", HapticTypes.Success },
        { "wrong", "Wrong", "WrongFb", HapticTypes.Failure },
        { "correct", null, "CorrectFb", HapticTypes.MediumImpact },
        { "currency", "Coins", null, HapticTypes.MediumImpact },
        { "fail", null, null, HapticTypes.HeavyImpact },
        { "shape", null, "ShapeFb", null },
    };

    [Fact]
    public void A_spawned_effect_that_played_out_is_the_one_the_next_spawn_replays()
    {
        var world = new SortingWorld().Load(_ => { });
        using var _ = world;
        var template = new GameObject(world.Runtime, "Pop", scene: null);
        var ps = template.AddComponent<ParticleSystem>();
        ps.main.loop = false;
        // No steady emission and a single burst of 10 at time 0, so particles exist only if the
        // system has really played from its beginning. This is what lets the test notice a reused
        // effect that was not restarted.
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 10)];
        // The lifetime of 0.5 seconds fits the waits below: after 0.1 seconds the effect is alive,
        // and after 0.7 in total it has been switched off.
        template.AddComponent<AutoDestroy>().lifetime = 0.5f;

        var first = FeedbackManager.Spawn(world.Runtime, ps, new Vector3(1f, 0f, 0f), Quaternion.Identity)!;
        world.RunSeconds(0.1f);
        Assert.True(first.ParticleCount > 0);
        world.RunSeconds(0.6f);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.False(first.IsDestroyed);

        // Spawned at another place on purpose, to show that the reused object is moved and does
        // not keep its first position.
        var second = FeedbackManager.Spawn(world.Runtime, ps, new Vector3(-2f, 0f, 0f), Quaternion.Identity)!;
        world.RunSeconds(0.1f);
        Assert.Same(first, second);
        Assert.Equal(new Vector3(-2f, 0f, 0f), second.Transform.Position);
        Assert.True(second.ParticleCount > 0, "the reused effect did not play again");
        // It keeps its lifetime on every spawn: parked again afterwards, not destroyed.
        world.RunSeconds(0.6f);
        Assert.False(second.GameObject.ActiveSelf);
        Assert.False(second.IsDestroyed);
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_signal_plays_its_effect_then_its_sequence_then_its_haptic(string signal, string? effect, string? sequence, HapticTypes? haptic)
    {
        using var rig = new Rig();
        var sequences = rig.World.All<FeedbackSequence>();
        FeedbackSequence? Seq(string name) => sequences.FirstOrDefault(s => s.GameObject.Name == name);
        // The device calls this while the signal is still being handled, so the asserts inside see
        // the state at the moment of the haptic. That is how the order is tested and not just the
        // end result.
        rig.World.HapticsDevice.OnPlay = h =>
        {
            // At the haptic, the effect and the sequence have already happened.
            if (effect is not null)
                Assert.Equal(1, rig.Spawned(effect));
            if (sequence is not null)
                Assert.Equal(1, Seq(sequence)!.PlayCount);
        };
        var bus = rig.World.Bus;
        // Each key must match one in Table. A key without a case here would fire nothing, and the
        // asserts below would fail for any row that expects feedback.
        switch (signal)
        {
            case "filled": bus.Fire(new GameSignals.ReceiverFilledSignal { Receiver = rig.Basket, ShootProperty = rig.Basket.ShootProperty }); break;
            case "wrong": bus.Fire(new GameSignals.WrongReceiveSignal { Position = new Vector3(1, 2, 3), ShootProperty = SortingWorld.Color("Blue", 0, 0, 1) }); break;
            case "correct": bus.Fire(new GameSignals.CorrectReceiveSignal { Position = Vector3.One, ShootProperty = rig.Basket.ShootProperty }); break;
            case "currency": bus.Fire(new CurrencyAddPopupSignal { WorldPosition = new Vector3(0, 1, 0), CurrencyValue = 10 }); break;
            case "fail": bus.Fire(new LevelFailSignal()); break;
            case "shape": bus.Fire(new GameSignals.ShapeHitSignal()); break;
        }

        // Compares the whole list, so an extra haptic fails the test as well as a missing one.
        Assert.Equal(haptic is null ? Array.Empty<HapticTypes>() : new[] { haptic.Value }, rig.World.HapticsDevice.Played.ToArray());
        // Repeats the checks made in the haptic callback, because a row without a haptic, such as
        // "shape", never reaches that callback.
        if (effect is not null)
            Assert.Equal(1, rig.Spawned(effect));
        if (sequence is not null)
            Assert.Equal(1, Seq(sequence)!.PlayCount);
    }

    [Fact]
    public void A_wrong_catch_spawns_the_effect_at_the_ball_tinted_with_its_colour()
    {
        using var rig = new Rig();
        rig.World.Bus.Fire(new GameSignals.WrongReceiveSignal { Position = new Vector3(1, 2, 3), ShootProperty = SortingWorld.Color("Red", 0.9f, 0.1f, 0.1f) });
        var effect = rig.World.All<ParticleSystem>().Single(p => p.GameObject.Name.StartsWith("Wrong", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1, 2, 3), effect.Transform.Position);
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f), effect.main.startColor);
    }

    [Fact]
    public void The_fill_effect_rises_from_the_basket_pointing_up()
    {
        using var rig = new Rig();
        rig.World.Bus.Fire(new GameSignals.ReceiverFilledSignal { Receiver = rig.Basket, ShootProperty = rig.Basket.ShootProperty });
        var effect = rig.World.All<ParticleSystem>().Single(p => p.GameObject.Name.StartsWith("Fill", StringComparison.Ordinal));
        Assert.Equal(rig.Basket.Transform.Position, effect.Transform.Position);
        // The effect's forward axis has to end up along +Y. A small distance is allowed because
        // turning a vector leaves rounding errors.
        Assert.True(Vector3.Distance(Vector3.UnitY, effect.Transform.Forward) < 1e-4f, $"forward {effect.Transform.Forward}");
    }

    [Fact]
    public void Without_a_correct_sequence_a_right_catch_gives_only_the_haptic()
    {
        // The missing sequence must neither throw nor hold back the haptic that follows it.
        using var rig = new Rig(withSequences: false);
        rig.World.Bus.Fire(new GameSignals.CorrectReceiveSignal { ShootProperty = rig.Basket.ShootProperty });
        Assert.Equal(new[] { HapticTypes.MediumImpact }, rig.World.HapticsDevice.Played);
    }

    [Fact]
    public void Level_complete_plays_confetti_and_win_particles_and_sets_the_camera_win_parameter()
    {
        using var rig = new Rig();
        // The camera rig's state is read before the signal, and the world has to be started for it
        // to be in "Normal".
        rig.World.Start();
        Assert.Equal("Normal", rig.CameraRig.State);
        rig.World.Bus.Fire(new LevelCompleteSignal());
        Assert.True(rig.Manager.Confetti!.IsPlaying);
        Assert.True(rig.Effects.winEffects!.IsPlaying);
        Assert.True(rig.CameraRig.GetBool("Win"));
        Assert.False(rig.CameraRig.GetBool("Lose"));
        Assert.Contains(HapticTypes.Success, rig.World.HapticsDevice.Played);
    }

    /// <summary>
    /// The event name is the same in both cases; only the source object differs. With a source one
    /// haptic is played, with null none.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_game_event_message_plays_a_haptic_only_when_it_names_a_source(bool withSource, int haptics)
    {
        using var rig = new Rig();
        rig.World.Runtime.Messages.SendGameEvent("Tapped", withSource ? rig.Basket.GameObject : null);
        Assert.Equal(haptics, rig.World.HapticsDevice.Played.Count);
    }

    /// <summary>
    /// Records cue names in place of playing sound, so the test can check which cue was asked for
    /// and how often.
    /// </summary>
    private sealed class Cues : ISoundCuePlayer
    {
        public readonly List<string> Played = new();

        public void Play(string cue) => Played.Add(cue);
    }

    [Fact]
    public void A_sequence_shakes_the_camera_flashes_the_screen_and_plays_its_cue_then_settles()
    {
        using var rig = new Rig();
        var cues = new Cues();
        // Registered before Play, so the sequence finds this player when it looks for one.
        rig.World.Runtime.SetFeature<ISoundCuePlayer>(cues);
        var fb = rig.World.All<FeedbackSequence>().Single(s => s.GameObject.Name == "FillFb");
        fb.sound = "fill";
        // Taken before the shake begins; the camera must first leave this position and later come
        // back to it.
        var rest = rig.World.Camera.Transform.Position;

        fb.Play();
        // Stops early in the sequence, while flash and shake are still going. The brightness only
        // has to be above 1.01, not at the set 1.3, so the test does not depend on the exact
        // curve.
        rig.World.RunSeconds(0.05f);
        var flash = rig.World.Camera.GetComponent<ColorAdjustEffect>()!;
        Assert.True(flash.brightness > 1.01f, $"brightness {flash.brightness}");
        Assert.NotEqual(rest, rig.World.Camera.Transform.Position);
        Assert.Equal(new[] { "fill" }, cues.Played);

        // After about 0.55 seconds in total both effects must be over, with brightness back at 1
        // and the camera at its starting point.
        rig.World.RunSeconds(0.5f);
        Assert.Equal(1f, flash.brightness, 3);
        Assert.True(Vector3.Distance(rest, rig.World.Camera.Transform.Position) < 1e-4f);
    }
}
