/*
 * Checks how animation clips are played, blended and loaded, by running a headless host frame by
 * frame and reading bone rotations back. The player tests build clips in code on a one-bone rig,
 * or borrow the stickman scene where named clips or many players are needed. The content tests
 * write small JSON files to a temporary folder, load them through the content database and delete
 * the folder afterwards. The curve tests mostly evaluate curves directly and need no host.
 * Expected angles and weights rest on frames of 1/60 s, so a different default frame time would
 * break them.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Characters;

namespace Engine.Tests.Animation;

public class AnimationPlayerTests
{
    /// <summary>A one-bone skeleton and two clips that turn the bone to different yaws.</summary>
    private sealed class OneBone : IDisposable
    {
        /// <summary>
        /// The bone must be a child named "Arm", because the clips address it by that path relative
        /// to the object holding the player. The closing frame lets the new objects start before a
        /// test plays anything.
        /// </summary>
        public OneBone()
        {
            Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
            Host.Runtime.Scenes.CreateScene("Anim");
            var root = Host.Runtime.CreateObject("Rig");
            Bone = Host.Runtime.CreateObject("Arm", root.Transform).Transform;
            Player = root.AddComponent<AnimationPlayer>();
            Left = Turn("Left", 90f);
            Right = Turn("Right", -90f);
            Host.Frame();
        }

        public HeadlessHost Host { get; }
        public Transform Bone { get; }
        public AnimationPlayer Player { get; }
        public AnimationClip Left { get; }
        public AnimationClip Right { get; }

        /// <summary>
        /// Folds the angle into the range up to 180, so that a yaw of 270 reads as -90 and can be
        /// compared with the clip's own number.
        /// </summary>
        public float Yaw => MathUtil.ToEuler(Bone.LocalRotation).Y is var y && y > 180f ? y - 360f : MathUtil.ToEuler(Bone.LocalRotation).Y;

        /// <summary>
        /// A single key at time 0 makes the clip a constant pose, so the bone's yaw depends only on
        /// the blend weights and not on the playing time. Keys are written as time, x, y, z in
        /// degrees.
        /// </summary>
        private static AnimationClip Turn(string name, float yaw)
        {
            var clip = new AnimationClip { Name = name, length = 1f, tracks = [new BoneTrack { path = "Arm", rotation = [[0f, 0f, yaw, 0f]] }] };
            clip.Prepare();
            return clip;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Cross_fade_moves_weights_over_its_duration_and_blends_the_pose()
    {
        using var rig = new OneBone();
        rig.Player.Play(rig.Left);
        rig.Host.Frame();
        Assert.Equal(90f, rig.Yaw, 1);

        var right = rig.Player.CrossFade(rig.Right, 0.5f);
        var left = rig.Player[rig.Left];
        // The clip being faded out stops counting as playing at once, although it still has weight
        // until the fade ends.
        Assert.True(rig.Player.IsPlaying(rig.Right));
        Assert.False(rig.Player.IsPlaying(rig.Left));

        // (seconds after the cross-fade began, weight of the new clip)
        int frames = 0;
        // The frame counter runs on across the rows, so they stop at frames 15, 30 and 60 in
        // total. At frame 15 a 0.5 s fade is half done and both weights are 0.5; the last row
        // shows that the weight stays at 1 afterwards.
        foreach (var (seconds, weight) in new[] { (0.25f, 0.5f), (0.5f, 1f), (1f, 1f) })
        {
            for (; frames < (int)MathF.Round(seconds * 60f); frames++)
                rig.Host.Frame();
            Assert.Equal(weight, right.Weight, 2);
            Assert.Equal(1f - weight, left.Weight, 2);
        }

        Assert.Equal(-90f, rig.Yaw, 1);
        // A finished fade must also retire the old state, or finished clips would pile up among
        // the active ones.
        Assert.False(left.Enabled);
        Assert.Single(rig.Player.ActiveStates);
    }

    [Fact]
    public void Half_way_through_a_fade_the_bone_sits_between_the_two_poses()
    {
        using var rig = new OneBone();
        rig.Player.Play(rig.Left);
        rig.Host.Frame();
        rig.Player.CrossFade(rig.Right, 0.5f);
        // 15 frames are 0.25 s, half of the fade, so 90 and -90 degrees carry equal weight and
        // cancel to 0.
        for (int i = 0; i < 15; i++)
            rig.Host.Frame();
        Assert.Equal(0f, rig.Yaw, 0);
    }

    [Fact]
    public void Speed_set_after_a_cross_fade_lasts_and_a_clamped_clip_holds_its_end()
    {
        using var rig = new OneBone();
        var clamp = new AnimationClip
        {
            Name = "Swing", length = 1f, wrapMode = AnimationWrapMode.Clamp, interpolation = AnimationInterpolation.Linear,
            tracks = [new BoneTrack { path = "Arm", rotation = [[0f, 0f, 0f, 0f], [1f, 0f, 60f, 0f]] }],
        };
        var state = rig.Player.CrossFade(clamp, 0.1f);
        state.Speed = 3f;
        // A repeated cross-fade to the same clip must return the existing state. A new one would
        // lose the speed of 3 and the time already played.
        Assert.Same(state, rig.Player.CrossFade(clamp, 0.1f));
        rig.Host.RunFrames(10);
        Assert.Equal(3f, state.Speed);
        // Ten frames at triple speed advance the clip by 0.5 s, which is half of its turn from 0
        // to 60 degrees. The 0.1 s fade is over by then and no longer affects the yaw.
        Assert.Equal(10 * 3f / 60f, state.Time, 3);
        Assert.Equal(30f, rig.Yaw, 0);

        // Another second adds 3 s of clip time, far past the end at 1 s. A clamped clip then keeps
        // its last pose and still counts as playing.
        rig.Host.RunSeconds(1f);
        Assert.Equal(60f, rig.Yaw, 1);
        Assert.True(rig.Player.IsPlaying(clamp));
    }

    /// <summary>
    /// The last key is at 0.75 and the first one comes round again at 1, so 0.875 lies midway
    /// between 30 and 0 degrees and gives 15.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 30f)]
    [InlineData(0.75f, 30f)]
    [InlineData(0.875f, 15f)]
    public void A_loop_blends_from_its_last_key_back_to_its_first(float time, float yaw)
    {
        using var rig = new OneBone();
        var loop = new AnimationClip
        {
            length = 1f, interpolation = AnimationInterpolation.Linear,
            tracks = [new BoneTrack { path = "Arm", rotation = [[0f, 0f, 0f, 0f], [0.25f, 0f, 30f, 0f], [0.75f, 0f, 30f, 0f]] }],
        };
        // The three extra seconds are whole loops and must drop out, so 3.875 samples like 0.875.
        // Sample poses the bone at that time without running a frame.
        rig.Player.Play(loop).Time = time + 3f;
        rig.Player.Sample();
        Assert.Equal(yaw, rig.Yaw, 1);
    }

    [Fact]
    public void Clips_play_by_name_and_an_unknown_name_lists_the_known_ones()
    {
        using var scene = new StickmanScene(floor: false);
        var player = scene.Stickman(Vector3.Zero).GetComponent<AnimationPlayer>()!;
        var state = player.CrossFade("Run", 0.2f);
        Assert.Same(scene.Clip("Run"), state.Clip);
        // The message has to repeat the wrong name and list the available clips, so that a typing
        // mistake can be corrected from the error alone.
        var error = Assert.Throws<ArgumentException>(() => player.Play("Dance"));
        Assert.Contains("'Dance'", error.Message);
        Assert.Contains("Idle_Wave", error.Message);
    }

    [Fact]
    public void Sampling_fifty_blending_stickmen_allocates_nothing()
    {
        using var scene = new StickmanScene(floor: false);
        var players = new List<AnimationPlayer>();
        for (int i = 0; i < 50; i++)
            players.Add(scene.Stickman(new Vector3(i, 0, 0)).GetComponent<AnimationPlayer>()!);
        // These frames and the first fade let one-time allocations happen before measuring. The
        // second fade starts after 10 of the first one's 30 frames, so blends overlap.
        scene.Host.RunFrames(5);
        var run = scene.Clip("Run");
        var idle = scene.Clip("Idle_Wave");
        foreach (var p in players)
            p.CrossFade(run, 0.5f);
        scene.Host.RunFrames(10);
        foreach (var p in players)
            p.CrossFade(idle, 0.5f);

        // Read only after the cross-fades, which may allocate. The 20 steps measured are shorter
        // than the 30-frame fade, so blending goes on throughout, and calling Advance directly
        // keeps the rest of the engine out of the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            foreach (var p in players)
                p.Advance(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class AnimationContentTests
{
    /// <summary>
    /// Writes a content folder with one clip and a rig whose player refers to it, so loading the
    /// rig also loads and checks the clip. The caller owns the folder and must delete it.
    /// </summary>
    private static string NewContent(string clipJson)
    {
        var root = Path.Combine(Path.GetTempPath(), "halvex-anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Clips"));
        File.WriteAllText(Path.Combine(root, "Clips", "Wave.json"), clipJson);
        File.WriteAllText(Path.Combine(root, "Rig.json"), """
            { "root": { "name": "Rig",
                "components": [ { "type": "Engine.Animation.AnimationPlayer", "fields": { "clips": ["@asset:Clips/Wave"] } } ],
                "children": [ { "name": "Hips", "children": [ { "name": "Arm" } ] } ] } }
            """);
        return root;
    }

    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON text and double braces the inserted
    /// values. Tracks are inserted unchecked, which lets a test pass in a broken one.
    /// </summary>
    private static string Clip(string tracks, float length = 1f) =>
        $$"""{ "type": "Engine.Animation.AnimationClip", "fields": { "length": {{length}}, "tracks": [ {{tracks}} ] } }""";

    [Fact]
    public void Authored_clip_drives_the_bone_it_names()
    {
        var root = NewContent(Clip("""{ "path": "Hips/Arm", "rotation": [[0, 0, 0, 40]] }"""));
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
            var content = host.Runtime.UseContent(root);
            host.Runtime.Scenes.CreateScene("S");
            var rig = host.Runtime.Instantiate(content.LoadTemplate("Rig"));
            var player = rig.GetComponent<AnimationPlayer>()!;
            player.Play(content.Load<AnimationClip>("Clips/Wave"));
            host.Frame();
            // Bone paths start below the object that holds the player, so "Hips/Arm" leaves out
            // "Rig".
            Assert.Equal(40f, MathUtil.ToEuler(AnimationPlayer.FindBone(rig.Transform, "Hips/Arm")!.LocalRotation).Z, 1);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// In the first case the clip is well formed and only the rig lacks the bone, so the error
    /// names the rig's file. The others are faults of the clip alone: a key with three numbers,
    /// falling times, a key at 2 in a clip of length 1, and a track without keys.
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "Hips/Tail", "rotation": [[0, 0, 0, 40]] }""", "Rig.json", "bone path 'Hips/Tail' does not exist")]
    [InlineData("""{ "path": "Hips/Arm", "rotation": [[0, 0, 40]] }""", "Clips/Wave.json", "expected [time, x, y, z]")]
    [InlineData("""{ "path": "Hips/Arm", "rotation": [[0.5, 0, 0, 0], [0.2, 0, 0, 1]] }""", "Clips/Wave.json", "times must rise")]
    [InlineData("""{ "path": "Hips/Arm", "rotation": [[2, 0, 0, 0]] }""", "Clips/Wave.json", "outside the clip's length")]
    [InlineData("""{ "path": "Hips/Arm" }""", "Clips/Wave.json", "has no keys")]
    public void Broken_clip_is_a_content_error_naming_the_file_and_the_problem(string track, string file, string reason)
    {
        var root = NewContent(Clip(track));
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false });
            var content = host.Runtime.UseContent(root);
            var error = Assert.Throws<ContentException>(() => content.LoadTemplate("Rig"));
            Assert.Contains(file, error.Message);
            Assert.Contains(reason, error.Message);
            // A bone mismatch involves two files, so the message must name the clip as well as the
            // rig.
            if (file == "Rig.json")
                Assert.Contains("Clips/Wave.json", error.Message);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

/// <summary>An authored asset with a curve field, as a level designer's generator would have.</summary>
public sealed class CurveHolder : Asset
{
    /// <summary>
    /// Content fills this by its name in the JSON, and the test hands over this assembly so that
    /// the type can be found.
    /// </summary>
    public AnimationCurve curve = new();
}

public class AnimationCurveTests
{
    [Fact]
    public void Curve_reads_from_content_in_any_key_order()
    {
        var root = Path.Combine(Path.GetTempPath(), "halvex-curve-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            File.WriteAllText(Path.Combine(root, "Wave.json"), """
                { "type": "Engine.Tests.Animation.CurveHolder", "fields": { "curve": { "keys": [[1, 0, 0, 0], [0, 0, 0, 0], [0.5, 1, 0, 0]] } } }
                """);
            using var host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false });
            var content = host.Runtime.UseContent(root, typeof(CurveHolder).Assembly);
            var curve = content.Load<CurveHolder>("Wave").curve;
            // The keys are written in the order 1, 0, 0.5 and must be sorted by time. Between 0
            // and 0.5 the value climbs from 0 to 1 with flat tangents, so halfway, at 0.25, it is
            // 0.5.
            Assert.Equal(3, curve.Length);
            Assert.Equal(1f, curve.Evaluate(0.5f), 4);
            Assert.Equal(0.5f, curve.Evaluate(0.25f), 4);
            Assert.Equal(0f, curve.Evaluate(1f), 4);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Linear_curve_holds_its_ends(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 4);

    [Fact]
    public void Tangents_shape_the_curve_and_keys_may_come_out_of_order()
    {
        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f, "flat start");
        Assert.True(ease.Evaluate(0.9f) > 0.9f, "flat end");

        // Both keys have the value 0, so anything above 0 between them comes from the tangent of 4
        // leaving the key at time 0. That key is passed second to show that order does not matter.
        var hill = new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(0f, 0f, 0f, 4f));
        Assert.True(hill.Evaluate(0.3f) > 0.3f, $"{hill.Evaluate(0.3f)}");
        Assert.Equal(0f, hill.Evaluate(1f), 4);

        // An infinite outgoing tangent makes a step: the value stays 2 right up to the next key
        // and becomes 5 exactly on it. A curve without keys evaluates to 0.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
    }
}
