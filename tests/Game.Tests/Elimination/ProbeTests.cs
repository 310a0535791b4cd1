/*
 * Plays level "33" with its solution script for seven seconds of 1/60 s frames and writes the
 * avatar's state beside its ragdoll's body values to the test output, for reading by eye.
 */
using Engine.Characters;
using Game.Tests.Levels;
using Halvex;
using Halvex.Projectile;
using Halvex_Elimination;
using Xunit.Abstractions;

namespace Game.Tests.Elimination;

[Collection("FlowFrameworkStatics")]
public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var run = new LevelRun("33");
        var avatar = run.Host.Runtime.Scenes.FindObjectOfType<AvatarStateController>()!;
        var puppet = avatar.GetComponent<RagdollPuppet>()!;
        var player = new ScriptPlayer(run.Host.Runtime, run.Host.Pointer, run.Solution);
        for (int f = 0; f < 60 * 7; f++)
        {
            player.Step(1f / 60f);
            run.Host.Frame();
            // Samples one frame in ten after frame 200: the first line is frame 210 (3.50 s), the
            // last frame 410 (6.83 s).
            if (f % 10 == 0 && f > 200)
                output.WriteLine($"{f / 60f:F2} {avatar.AvatarState} {puppet.Mode} {puppet.State} hips {puppet.Bodies[0].position} v {puppet.Bodies[0].velocity} kin {puppet.Bodies[0].isKinematic} grav {puppet.Bodies[0].useGravity} head {puppet.Bodies[2].position} ts {run.Host.Runtime.Clock.TimeScale}");
        }
    }
}
