using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Animation;

public enum AnimationWrapMode
{
    /// <summary>Starts again after its length; the last key blends back into the first.</summary>
    Loop,

    /// <summary>Holds its last pose once its length has passed.</summary>
    Clamp,
}

public enum AnimationInterpolation
{
    Linear,

    /// <summary>A curve through the keys (Catmull-Rom): no corner at each key.</summary>
    Smooth,
}

/// <summary>The keys of one bone: local rotations as Euler degrees and, optionally, local positions.</summary>
[Serializable]
public sealed class BoneTrack
{
    /// <summary>Path of the bone below the player's root, by object names: "Hips/Spine/Chest/Head".</summary>
    public string path = string.Empty;

    /// <summary>Keys <c>[time, x, y, z]</c>: local Euler angles in degrees.</summary>
    public float[][] rotation = [];

    /// <summary>Keys <c>[time, x, y, z]</c>: local positions; none leaves the bone's position alone.</summary>
    public float[][] position = [];

    /// <summary>Overrides the clip's interpolation for this bone.</summary>
    public AnimationInterpolation? interpolation;

    [NonSerialized] internal float[] RotationTimes = [];
    [NonSerialized] internal Vector3[] Eulers = [];
    [NonSerialized] internal Quaternion[] Rotations = [];
    [NonSerialized] internal float[] PositionTimes = [];
    [NonSerialized] internal Vector3[] Positions = [];
    [NonSerialized] internal bool IsSmooth;
}

/// <summary>
/// A clip of a skeleton's motion, authored as content (<c>Assets/Animations/*.json</c>): a length, a wrap mode, an
/// interpolation and one track per bone. Sampling allocates nothing. Loops need no closing key: past the last key
/// a looping track blends back into its first.
/// </summary>
public sealed class AnimationClip : Asset, IContentLoaded
{
    /// <summary>Seconds.</summary>
    public float length = 1f;

    public AnimationWrapMode wrapMode = AnimationWrapMode.Loop;

    public AnimationInterpolation interpolation = AnimationInterpolation.Smooth;

    public BoneTrack[] tracks = [];

    private bool _prepared;

    public bool IsLooping => wrapMode == AnimationWrapMode.Loop;

    /// <summary>Describes the clip in messages: its content path, else its name.</summary>
    public string Label => string.IsNullOrEmpty(ContentPath) ? (string.IsNullOrEmpty(Name) ? "(unnamed clip)" : Name) : ContentPath + ".json";

    void IContentLoaded.OnContentLoaded(ContentDatabase content) => Prepare();

    /// <summary>Checks the keys and builds the sampling tables; content loading calls it, code-built clips call it once filled.</summary>
    public void Prepare()
    {
        if (!(length > 0f) || float.IsInfinity(length))
            throw new ContentException($"clip length must be a positive number of seconds, found {length}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tracks.Length; i++)
        {
            var t = tracks[i] ?? throw new ContentException($"track {i} is empty");
            if (string.IsNullOrWhiteSpace(t.path))
                throw new ContentException($"track {i} has no bone path");
            if (!seen.Add(t.path))
                throw new ContentException($"bone path '{t.path}' has two tracks");
            if (t.rotation.Length == 0 && t.position.Length == 0)
                throw new ContentException($"track '{t.path}' has no keys");
            ReadKeys(t.path, "rotation", t.rotation, out t.RotationTimes, out t.Eulers);
            ReadKeys(t.path, "position", t.position, out t.PositionTimes, out t.Positions);
            t.Rotations = new Quaternion[t.Eulers.Length];
            for (int k = 0; k < t.Eulers.Length; k++)
                t.Rotations[k] = MathUtil.FromEuler(t.Eulers[k]);
            t.IsSmooth = (t.interpolation ?? interpolation) == AnimationInterpolation.Smooth;
        }

        _prepared = true;
    }

    internal void EnsurePrepared()
    {
        if (!_prepared)
            Prepare();
    }

    private void ReadKeys(string path, string kind, float[][] keys, out float[] times, out Vector3[] values)
    {
        times = new float[keys.Length];
        values = new Vector3[keys.Length];
        for (int k = 0; k < keys.Length; k++)
        {
            var key = keys[k];
            if (key is not { Length: 4 })
                throw new ContentException($"track '{path}', {kind} key {k}: expected [time, x, y, z]");
            if (key[0] < 0f || key[0] > length + 1e-4f)
                throw new ContentException($"track '{path}', {kind} key {k}: time {key[0]} lies outside the clip's length {length}");
            if (k > 0 && key[0] <= times[k - 1])
                throw new ContentException($"track '{path}', {kind} key {k}: times must rise from key to key");
            for (int c = 1; c < 4; c++)
            {
                if (!float.IsFinite(key[c]))
                    throw new ContentException($"track '{path}', {kind} key {k}: value {key[c]} is not a finite number");
            }

            times[k] = key[0];
            values[k] = new Vector3(key[1], key[2], key[3]);
        }
    }

    /// <summary>Time inside the clip for a playback time: wrapped when looping, held at the ends otherwise.</summary>
    public float LocalTime(float time)
    {
        if (IsLooping)
        {
            float t = time % length;
            return t < 0f ? t + length : t;
        }

        return Math.Clamp(time, 0f, length);
    }

    internal static Quaternion SampleRotation(BoneTrack track, float t, float length, bool loop)
    {
        var times = track.RotationTimes;
        if (times.Length == 1)
            return track.Rotations[0];
        Segment(times, t, length, loop, out int i0, out int i1, out float s);
        if (!track.IsSmooth)
            return Quaternion.Slerp(track.Rotations[i0], track.Rotations[i1], s);
        Neighbours(times.Length, i0, i1, loop, out int im, out int i2);
        var e = track.Eulers;
        return MathUtil.FromEuler(CatmullRom(e[im], e[i0], e[i1], e[i2], s));
    }

    internal static Vector3 SamplePosition(BoneTrack track, float t, float length, bool loop)
    {
        var times = track.PositionTimes;
        if (times.Length == 1)
            return track.Positions[0];
        Segment(times, t, length, loop, out int i0, out int i1, out float s);
        var p = track.Positions;
        if (!track.IsSmooth)
            return Vector3.Lerp(p[i0], p[i1], s);
        Neighbours(times.Length, i0, i1, loop, out int im, out int i2);
        return CatmullRom(p[im], p[i0], p[i1], p[i2], s);
    }

    /// <summary>The two keys around <paramref name="t"/> and how far between them it lies.</summary>
    private static void Segment(float[] times, float t, float length, bool loop, out int i0, out int i1, out float s)
    {
        int n = times.Length;
        if (t < times[0] || t >= times[n - 1])
        {
            if (!loop)
            {
                i0 = i1 = t < times[0] ? 0 : n - 1;
                s = 0f;
                return;
            }

            // The wrap segment: from the last key round to the first one a length later.
            i0 = n - 1;
            i1 = 0;
            float start = times[n - 1];
            float span = times[0] + length - start;
            float u = t >= start ? t - start : t + length - start;
            s = span > 1e-6f ? Math.Clamp(u / span, 0f, 1f) : 0f;
            return;
        }

        int hi = 1;
        while (times[hi] <= t)
            hi++;
        i0 = hi - 1;
        i1 = hi;
        float dt = times[i1] - times[i0];
        s = dt > 1e-6f ? (t - times[i0]) / dt : 0f;
    }

    private static void Neighbours(int n, int i0, int i1, bool loop, out int before, out int after)
    {
        if (loop)
        {
            before = (i0 - 1 + n) % n;
            after = (i1 + 1) % n;
        }
        else
        {
            before = Math.Max(i0 - 1, 0);
            after = Math.Min(i1 + 1, n - 1);
        }
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        float s2 = s * s;
        float s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }
}
