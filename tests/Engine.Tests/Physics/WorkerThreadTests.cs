using System.Numerics;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Engine.Tests.Physics;

/// <summary>Jitter's worker pool is one per process: these tests run alone so no other world wakes it meanwhile.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JitterWorkers
{
    public const string Name = "JitterWorkers";
}

[Collection(JitterWorkers.Name)]
public class WorkerThreadTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(300)]
    public void Workers_are_parked_after_every_frame_whatever_the_scene_size(int balls)
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        for (int i = 0; i < balls; i++)
            scene.Ball(new Vector3(i % 20 - 10, 1f + i / 20 * 0.6f, 0f));

        // Several frames, one of them catching up with three steps in a row.
        scene.Host.RunFrames(5);
        scene.Runtime.Tick(3f / 60f);
        scene.Host.Frame();

        Assert.True(scene.Physics.StepCount >= 8);
        Assert.True(JitterPool.Instance.IsPaused, "Jitter's workers keep spinning between frames");
    }
}
