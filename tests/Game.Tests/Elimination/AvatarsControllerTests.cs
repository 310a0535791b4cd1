/*
 * Checks how an AvatarsController turns deaths into score, one level-complete signal or a
 * level-fail signal. Each test builds a Rig, which loads a small world, counts both signals from
 * its bus and runs one frame. The test then calls the controller directly and reads the results
 * from the counters and from the StorageManager resolved out of the same world. Disposing the Rig
 * disposes that world.
 */
using Game.Tests.Sorting;
using Halvex;
using Halvex_Elimination;

namespace Game.Tests.Elimination;

public class AvatarsControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SortingWorld World = new();
        public AvatarsController Controller = null!;
        public int Completes;
        public int Fails;

        public Rig(int avatars)
        {
            World.Load(scene =>
            {
                var tags = new AvatarTag[avatars];
                for (int i = 0; i < avatars; i++)
                    tags[i] = scene.CreateObject("Avatar " + i).AddComponent<AvatarTag>();
                // The tags are assigned inside the load callback, so the controller already has
                // them when the world runs; the total of 2 read from storage in the first test
                // depends on this.
                Controller = scene.CreateObject("Avatars").AddComponent<AvatarsController>();
                Controller._avatarTags = tags;
            }, autoStart: true);
            // Subscribing comes after the load but before the first frame, so the counters miss
            // signals fired while loading and catch those from that frame on.
            World.Bus.Subscribe<LevelCompleteSignal>(() => Completes++);
            World.Bus.Subscribe<LevelFailSignal>(() => Fails++);
            World.Frame();
        }

        public StorageManager Storage => World.Scope.Resolve<StorageManager>();

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Each_elimination_scores_ten_and_counts_one_and_the_last_completes_the_level_once()
    {
        using var rig = new Rig(avatars: 2);
        Assert.Equal(2, rig.Storage.TotalEntities);
        int score = rig.Storage.CurrentScore;
        rig.Controller.AvatarDeath();
        Assert.Equal(score + 10, rig.Storage.CurrentScore);
        Assert.Equal(1, rig.Storage.CurrentEntity);
        Assert.Equal(0, rig.Completes);
        rig.Controller.AvatarDeath();
        Assert.Equal(2, rig.Storage.CurrentEntity);
        Assert.Equal(1, rig.Completes);

        // Nobody is left by now, so a late fail check must not add a loss to a level already won.
        rig.Controller.CheckFail();
        Assert.Equal(0, rig.Fails);
    }

    [Fact]
    public void A_pending_fail_check_fails_a_level_with_avatars_left_and_completion_cancels_it()
    {
        using (var rig = new Rig(avatars: 2))
        {
            rig.Controller.CheckFailInvoke();
            // At 0.5 s the check is still waiting; 0.6 s more makes 1.1 s, by which time it has
            // fired.
            rig.World.RunSeconds(0.5f);
            Assert.Equal(0, rig.Fails);
            rig.World.RunSeconds(0.6f);
            Assert.Equal(1, rig.Fails);
        }

        using (var rig = new Rig(avatars: 1))
        {
            rig.Controller.CheckFailInvoke();
            rig.Controller.AvatarDeath();   // the last stickman dies within the grace period
            Assert.False(rig.Controller.FailCheckPending);
            // Runs past the 1.1 s at which the first rig had failed, so a check that outlived the
            // completion would show up in Fails.
            rig.World.RunSeconds(1.5f);
            Assert.Equal(1, rig.Completes);
            Assert.Equal(0, rig.Fails);
        }
    }

    [Fact]
    public void A_level_without_avatars_completes_on_the_first_death_and_never_fails()
    {
        using var rig = new Rig(avatars: 0);
        // With a total of zero the fail check has nobody left to count, yet one death still
        // reaches the completion condition.
        rig.Controller.CheckFail();
        Assert.Equal(0, rig.Fails);
        rig.Controller.AvatarDeath();
        Assert.Equal(1, rig.Completes);
    }
}
