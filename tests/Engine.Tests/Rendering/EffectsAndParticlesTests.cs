/*
 * Checks the life of screen effects and the behaviour of particle systems in a headless host.
 * Effect tests put an effect on a main camera and run frames, since the first frame is when its
 * material is built or the effect gives up. Particle tests set up a system before its first frame
 * and then count or inspect the live particles. The host advances time, apart from the cone test,
 * which emits directly.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class EffectsAndParticlesTests
{
    private static Camera MainCamera(HeadlessHost host)
    {
        host.Runtime.Scenes.CreateScene("Test");
        var obj = host.Runtime.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void Effect_material_is_built_on_first_frame_destroyed_on_disable_and_rebuilt()
    {
        using var host = new HeadlessHost();
        var effect = MainCamera(host).GameObject.AddComponent<ColorAdjustEffect>();
        effect.brightness = 1.5f;
        host.Frame();
        // The first material is kept so that later checks can see it destroyed and then replaced
        // by a different one.
        var first = Assert.IsType<Material>(effect.ScreenMaterial);
        Assert.Equal(1.5f, first.GetFloat(ShaderIds.Brightness));
        effect.Enabled = false;
        // Disabling destroys the material at once, with no frame in between.
        Assert.True(first.IsDestroyed);
        Assert.False(effect.HasScreenMaterial);
        effect.Enabled = true;
        // The new value is set before the frame that rebuilds the material, so the rebuilt one
        // must carry 0.5 and not the earlier 1.5.
        effect.brightness = 0.5f;
        host.Frame();
        Assert.NotSame(first, effect.ScreenMaterial);
        Assert.Equal(0.5f, effect.ScreenMaterial!.GetFloat(ShaderIds.Brightness));
    }

    [Fact]
    public void Effect_without_a_runnable_shader_turns_itself_off()
    {
        using var host = new HeadlessHost();
        var effect = MainCamera(host).GameObject.AddComponent<LuminosityEffect>();
        // The shader is removed before the first frame, so the effect finds nothing to run when it
        // tries to set itself up.
        effect.shader = null;
        host.Frame();
        Assert.False(effect.Enabled);
        Assert.False(effect.HasScreenMaterial);
    }

    [Fact]
    public void Burst_emits_its_count_then_particles_fall_and_die_after_stop()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("Test");
        var ps = host.Runtime.CreateObject("Fx").AddComponent<ParticleSystem>();
        // With a rate of zero and no looping, the single burst at time 0 is the sole source of
        // particles, which makes the count exactly 25.
        ps.main.loop = false;
        ps.main.startLifetime = 1f;
        ps.main.duration = 0.5f;
        ps.main.gravityModifier = 1f;
        // Without start speed and from a single point, gravity alone moves the particles, so each
        // one must be below its starting height of 0.
        ps.main.startSpeed = 0f;
        ps.shape.shapeType = ParticleShapeType.Point;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new ParticleBurst(0f, 25)];
        host.Frame();
        Assert.Equal(25, ps.ParticleCount);
        host.RunFrames(10);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Position.Y < 0f));
        // Running for 1.1 seconds outlasts the lifetime of 1, so the particles are gone, and the
        // 0.5 duration is over too, which ends playback.
        host.RunSeconds(1.1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Start_colour_set_at_run_time_colours_new_particles_and_play_reaches_children()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("Test");
        var parent = host.Runtime.CreateObject("Fx").AddComponent<ParticleSystem>();
        var child = host.Runtime.CreateObject("Child", parent.Transform).AddComponent<ParticleSystem>();
        foreach (var ps in new[] { parent, child })
        {
            // Switched off before the first frame, so that playing later can be put down to the
            // call on the parent.
            ps.main.playOnAwake = false;
            ps.emission.rateOverTime = 60f;
            ps.shape.shapeType = ParticleShapeType.Sphere;
        }

        host.Frame();
        Assert.False(child.IsPlaying);
        // The colour changes after the system has been through a frame but before it emits, so new
        // particles must read the current value.
        parent.main.startColor = Color.Green;
        parent.Play(withChildren: true);
        host.RunFrames(5);
        Assert.True(child.IsPlaying);
        Assert.All(parent.Particles.ToArray(), p => Assert.Equal(Color.Green, p.Color));
        // Clearing removes the child's live particles immediately; without it they would live out
        // their time.
        parent.Stop(withChildren: true, clear: true);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void Cone_emits_along_forward()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.CreateScene("Test");
        var ps = host.Runtime.CreateObject("Fx").AddComponent<ParticleSystem>();
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 20f;
        // Turns forward from +Z to +Y. The up hint is Z because it must not be parallel to the new
        // forward.
        ps.Transform.Rotation = Engine.Core.MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        ps.Emit(50);
        // For a unit vector, Y is the cosine of its angle to the cone's axis. The edge at 20
        // degrees gives about 0.940, and the limit at 21 degrees, about 0.934, leaves room for
        // rounding.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Normalize(p.Velocity).Y > MathF.Cos(21f * MathF.PI / 180f)));
    }
}
