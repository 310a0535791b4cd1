/*
 * Measures animation cost by timing two sides that write to the same bone transforms. Run builds
 * the characters, ticks once, then hands their players and clips to PlainSampler, which looks up
 * its bones before any timing starts. Each round first triggers cross-fades and ticks the runtime,
 * then calls the sampler for the same number of frames. Players and sampler both keep their state
 * from one round to the next, so only the first round starts fresh.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;

namespace Bench;

/// <summary>
/// 50 stickmen cross-fading between their clips (run, idles, win, falling; a new cross-fade every 0.5 s): the
/// engine's frame against a plain loop that samples the same clips into the same bones with the same blend
/// weights, in one process. Rounds alternate and the fastest of each side counts; alloc_per_frame is what the whole
/// process allocates per engine frame after warm-up.
/// </summary>
public sealed class AnimationFrameBench : INamedRun
{
    private const int Characters = 50;
    /// <summary>
    /// 600 frames at 1/60 s make 10 s of animation per round, with a new cross-fade every 30
    /// frames, so 20 per character.
    /// </summary>
    private const int Frames = 600;
    private const float Dt = 1f / 60f;
    private const int Rounds = 15;
    private const int WarmupRounds = 2;

    private static readonly string[] ClipNames = ["Run", "Idle_Breathe", "Idle_Wave", "Win", "Idle_LookAround", "Falling"];

    public string Name => "animation-frame";

    public int Run(string[] args)
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        runtime.UseContent(RagdollStepBench.ContentRoot);
        runtime.Scenes.CreateScene("Bench");
        var template = runtime.Content!.LoadTemplate("Templates/Characters/Stickman");
        var clips = ClipNames.Select(n => runtime.Content.Load<AnimationClip>("Assets/Animations/" + n)).ToArray();
        var players = new List<AnimationPlayer>();
        for (int i = 0; i < Characters; i++)
        {
            // Integer division lays out rows of ten, 2 units apart: i = 37 gives x = 14, z = 6.
            var obj = runtime.Instantiate(template, new Vector3(i % 10 * 2f, 0, i / 10 * 2f), Quaternion.Identity);
            var puppet = obj.GetComponent<Engine.Characters.RagdollPuppet>()!;
            puppet.Mode = Engine.Characters.PuppetMode.Disabled;
            players.Add(obj.GetComponent<AnimationPlayer>()!);
        }

        runtime.Tick(Dt);
        var raw = new PlainSampler(players, clips);

        double engineMs = double.MaxValue, rawMs = double.MaxValue;
        long allocPerFrame = 0;
        for (int round = 0; round < WarmupRounds + Rounds; round++)
        {
            // The allocation count is read before the clock starts and again after the elapsed
            // time is taken, so the precise readings stay out of the timing. The second reading
            // also comes before raw.Run, which keeps the sampler's own allocations out.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < Frames; f++)
            {
                if (f % 30 == 0)
                {
                    // Adding i gives neighbouring characters different clips: at f = 60, character
                    // 5 gets (2 + 5) % 6 = 1, Idle_Breathe. PlainSampler.Run uses the same
                    // formula, so change both together.
                    for (int i = 0; i < players.Count; i++)
                        players[i].CrossFade(clips[(f / 30 + i) % clips.Length], 0.3f);
                }

                runtime.Tick(Dt);
            }

            double e = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            double r = raw.Run(Frames, Dt);
            if (round < WarmupRounds)
                continue;
            engineMs = Math.Min(engineMs, e);
            rawMs = Math.Min(rawMs, r);
            // Times keep the minimum but allocation keeps the maximum, so one allocating round is
            // enough to show. The division is integral: fewer than 600 bytes in a round counts as
            // 0.
            allocPerFrame = Math.Max(allocPerFrame, allocated / Frames);
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"animation-frame ratio={engineMs / rawMs:0.000} engine_ms={engineMs:0.0} raw_ms={rawMs:0.0} alloc_per_frame={allocPerFrame}"));
        return 0;
    }

    /// <summary>The same work written plainly: per character two clips, linear weights, sampled and blended into the bones.</summary>
    private sealed class PlainSampler
    {
        /// <summary>
        /// Bones is indexed by clip, then by track within that clip, so Sample needs no lookups.
        /// From and To are clip indices, and Fade runs from 0 to 1.
        /// </summary>
        private readonly (Transform[][] Bones, int From, int To, float Time, float Fade)[] _characters;
        private readonly AnimationClip[] _clips;

        public PlainSampler(List<AnimationPlayer> players, AnimationClip[] clips)
        {
            _clips = clips;
            _characters = new (Transform[][], int, int, float, float)[players.Count];
            for (int i = 0; i < players.Count; i++)
            {
                // Each track path must resolve to a bone of that player, because the null result
                // is suppressed here and the entry is used unchecked in Sample.
                var bones = clips.Select(c => c.tracks.Select(t => AnimationPlayer.FindBone(players[i].Transform, t.path)!).ToArray()).ToArray();
                _characters[i] = (bones, 0, 0, 0f, 1f);
            }
        }

        public double Run(int frames, float dt)
        {
            long start = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < _characters.Length; i++)
                {
                    // The tuple is a value type, so without ref the changes below would go to a
                    // copy and be lost.
                    ref var c = ref _characters[i];
                    if (f % 30 == 0)
                    {
                        c.From = c.To;
                        c.To = (f / 30 + i) % _clips.Length;
                        c.Fade = 0f;
                    }

                    c.Time += dt;
                    // Each frame adds about 0.056, so a fade completes in about 18 frames and the
                    // remaining 12 before the next switch sample one clip only.
                    c.Fade = MathF.Min(1f, c.Fade + dt / 0.3f);
                    Sample(c.Bones, c.From, c.To, c.Time, c.Fade);
                }
            }

            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        private void Sample(Transform[][] bones, int from, int to, float time, float fade)
        {
            var a = _clips[from];
            var b = _clips[to];
            var tb = b.LocalTime(time);
            var ta = a.LocalTime(time);
            for (int k = 0; k < b.tracks.Length; k++)
            {
                var track = b.tracks[k];
                var q = AnimationClip.SampleRotation(track, tb, b.length, b.IsLooping);
                // Tracks are paired by index, not by path, so track k of both clips has to drive
                // the same bone. Past the end of the outgoing clip, the incoming rotation is used
                // unblended.
                if (fade < 1f && k < a.tracks.Length)
                    q = Quaternion.Slerp(AnimationClip.SampleRotation(a.tracks[k], ta, a.length, a.IsLooping), q, fade);
                // Positions come from the incoming clip alone, without blending; a track with no
                // position keys leaves the bone's position as it is.
                if (track.PositionTimes.Length > 0)
                    bones[to][k].SetLocalPositionAndRotation(AnimationClip.SamplePosition(track, tb, b.length, b.IsLooping), q);
                else
                    bones[to][k].LocalRotation = q;
            }
        }
    }
}
