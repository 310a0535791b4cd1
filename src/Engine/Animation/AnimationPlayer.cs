using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays <see cref="AnimationClip"/>s on the skeleton below <see cref="root"/> (a bone is an object found by its
/// path of names) and blends every state that still has weight. Time advances with the scaled frame time; the
/// pose is written after the frame hooks and tweens, before late hooks, so late hooks (ragdolls, cameras) see it.
/// Bones no playing clip moves keep their pose. Sampling allocates nothing.
/// </summary>
public sealed class AnimationPlayer : Component, IContentLoaded
{
    /// <summary>Where bone paths start; null means this object.</summary>
    public Transform? root;

    /// <summary>Clips bound when the object wakes (and checked against the skeleton when content loads); others bind on first play.</summary>
    public AnimationClip?[] clips = [];

    /// <summary>Played at the start when nothing else has been asked for.</summary>
    public AnimationClip? defaultClip;

    public bool playAutomatically = true;

    private readonly List<Transform> _bones = new();
    private readonly Dictionary<string, int> _boneByPath = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationClip, AnimationState> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<AnimationState> _active = new();
    private Quaternion[] _rotation = [];
    private Vector3[] _position = [];
    private float[] _rotationWeight = [];
    private float[] _positionWeight = [];

    /// <summary>Off: states still advance but the pose is not written (a ragdoll that has taken over the bones).</summary>
    public bool ApplyPose { get; set; } = true;

    /// <summary>States that are playing, fading ones included.</summary>
    public IReadOnlyList<AnimationState> ActiveStates => _active;

    public Transform Root => root ?? Transform;

    /// <summary>The state of <paramref name="clip"/> on this player, binding the clip on first use.</summary>
    public AnimationState this[AnimationClip clip] => GetState(clip);

    public AnimationState GetState(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return _states.TryGetValue(clip, out var state) ? state : Bind(clip);
    }

    /// <summary>The clip of <see cref="clips"/> named <paramref name="name"/> (its file name for loaded clips), or null.</summary>
    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in clips)
        {
            if (clip is not null && string.Equals(clip.Name, name, StringComparison.Ordinal))
                return clip;
        }

        return null;
    }

    /// <summary>Plays the clip of <see cref="clips"/> named <paramref name="name"/>; an unknown name is an error naming the clips there are.</summary>
    public AnimationState Play(string name) => Play(ClipNamed(name));

    public AnimationState CrossFade(string name, float seconds = 0.3f) => CrossFade(ClipNamed(name), seconds);

    private AnimationClip ClipNamed(string name) =>
        GetClip(name) ?? throw new ArgumentException(
            $"AnimationPlayer on '{GameObject?.HierarchyPath}' has no clip named '{name}' (it has: {string.Join(", ", clips.Where(c => c is not null).Select(c => c!.Name))}).", nameof(name));

    /// <summary>Plays <paramref name="clip"/> from its start at full weight and stops every other clip at once.</summary>
    public AnimationState Play(AnimationClip clip)
    {
        var state = GetState(clip);
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i] != state)
                Deactivate(_active[i]);
        }

        state.Time = 0f;
        state.Weight = state.TargetWeight = 1f;
        state.FadeRate = 0f;
        Activate(state);
        return state;
    }

    /// <summary>
    /// Fades <paramref name="clip"/> in over <paramref name="seconds"/> while every other playing clip fades out. A
    /// clip that was not playing starts from its beginning; one already playing (or fading out) keeps its time.
    /// </summary>
    public AnimationState CrossFade(AnimationClip clip, float seconds = 0.3f)
    {
        if (!(seconds > 0f))
            return Play(clip);
        var state = GetState(clip);
        float rate = 1f / seconds;
        for (int i = 0; i < _active.Count; i++)
        {
            var other = _active[i];
            if (other == state)
                continue;
            other.TargetWeight = 0f;
            other.FadeRate = rate;
        }

        if (!state.Enabled)
        {
            state.Time = 0f;
            state.Weight = _active.Count == 0 ? 1f : 0f;
        }

        state.TargetWeight = 1f;
        state.FadeRate = rate;
        Activate(state);
        return state;
    }

    /// <summary>True while <paramref name="clip"/> plays or fades in; a clip fading out is on its way out and answers false.</summary>
    public bool IsPlaying(AnimationClip? clip) =>
        clip is not null && _states.TryGetValue(clip, out var s) && s.Enabled && s.TargetWeight > 0f;

    public bool IsPlaying()
    {
        foreach (var s in _active)
        {
            if (s.TargetWeight > 0f)
                return true;
        }

        return false;
    }

    /// <summary>Stops every clip; the bones keep their last pose.</summary>
    public void Stop()
    {
        for (int i = _active.Count - 1; i >= 0; i--)
            Deactivate(_active[i]);
    }

    public void Stop(AnimationClip clip)
    {
        if (_states.TryGetValue(clip, out var s) && s.Enabled)
            Deactivate(s);
    }

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        foreach (var clip in clips)
        {
            if (clip is null)
                continue;
            foreach (var track in clip.tracks)
            {
                if (FindBone(Root, track.path) is null)
                    throw new ContentException($"clip {clip.Label}: bone path '{track.path}' does not exist below '{Root.GameObject.Name}'");
            }
        }
    }

    protected internal override void Awake()
    {
        foreach (var clip in clips)
        {
            if (clip is not null)
                GetState(clip);
        }
    }

    protected internal override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);

    protected internal override void OnDisable() => AnimationSystem.Of(Runtime).Remove(this);

    protected internal override void Start()
    {
        if (playAutomatically && defaultClip is not null && _active.Count == 0)
            Play(defaultClip);
    }

    /// <summary>Advances every playing state by <paramref name="deltaTime"/> and writes the blended pose.</summary>
    public void Advance(float deltaTime)
    {
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            if (!s.Advance(deltaTime))
                Deactivate(s);
        }

        if (ApplyPose)
            Sample();
    }

    /// <summary>Writes the blend of the playing states into the bones without advancing time.</summary>
    public void Sample()
    {
        if (_active.Count == 0)
            return;
        int boneCount = _bones.Count;
        Array.Clear(_rotationWeight, 0, boneCount);
        Array.Clear(_positionWeight, 0, boneCount);

        for (int i = 0; i < _active.Count; i++)
        {
            var state = _active[i];
            float w = state.Weight;
            if (w <= 0f)
                continue;
            var clip = state.Clip;
            float t = clip.LocalTime(state.Time);
            bool loop = clip.IsLooping;
            var tracks = clip.tracks;
            var map = state.BoneOfTrack;
            for (int k = 0; k < tracks.Length; k++)
            {
                int b = map[k];
                if (b < 0)
                    continue;
                var track = tracks[k];
                if (track.RotationTimes.Length > 0)
                {
                    var q = AnimationClip.SampleRotation(track, t, clip.length, loop);
                    if (_rotationWeight[b] == 0f)
                    {
                        _rotation[b] = q * w;
                    }
                    else
                    {
                        // Blend on one hemisphere so two near-equal rotations do not cancel out.
                        if (Quaternion.Dot(_rotation[b], q) < 0f)
                            q = -q;
                        _rotation[b] += q * w;
                    }

                    _rotationWeight[b] += w;
                }

                if (track.PositionTimes.Length > 0)
                {
                    var p = AnimationClip.SamplePosition(track, t, clip.length, loop);
                    _position[b] = _positionWeight[b] == 0f ? p * w : _position[b] + p * w;
                    _positionWeight[b] += w;
                }
            }
        }

        for (int b = 0; b < boneCount; b++)
        {
            float rw = _rotationWeight[b];
            float pw = _positionWeight[b];
            if (rw <= 0f && pw <= 0f)
                continue;
            var bone = _bones[b];
            if (rw > 0f && pw > 0f)
                bone.SetLocalPositionAndRotation(_position[b] / pw, Quaternion.Normalize(_rotation[b]));
            else if (rw > 0f)
                bone.LocalRotation = _rotation[b];
            else
                bone.LocalPosition = _position[b] / pw;
        }
    }

    private void Activate(AnimationState state)
    {
        state.Enabled = true;
        if (state.ActiveIndex >= 0)
            return;
        state.ActiveIndex = _active.Count;
        _active.Add(state);
    }

    private void Deactivate(AnimationState state)
    {
        state.Enabled = false;
        state.Weight = state.TargetWeight = 0f;
        int index = state.ActiveIndex;
        if (index < 0)
            return;
        int last = _active.Count - 1;
        _active[index] = _active[last];
        _active[index].ActiveIndex = index;
        _active.RemoveAt(last);
        state.ActiveIndex = -1;
    }

    private AnimationState Bind(AnimationClip clip)
    {
        clip.EnsurePrepared();
        var map = new int[clip.tracks.Length];
        for (int k = 0; k < map.Length; k++)
        {
            string path = clip.tracks[k].path;
            if (!_boneByPath.TryGetValue(path, out int index))
            {
                var bone = FindBone(Root, path);
                if (bone is null)
                {
                    if (GameObject is not null)
                        Runtime.Log.Error($"AnimationPlayer on '{GameObject.HierarchyPath}': clip {clip.Label} moves bone '{path}', which does not exist; that track is skipped.");
                    map[k] = -1;
                    continue;
                }

                index = _bones.IndexOf(bone);
                if (index < 0)
                {
                    index = _bones.Count;
                    _bones.Add(bone);
                }

                _boneByPath[path] = index;
            }

            map[k] = index;
        }

        if (_rotation.Length < _bones.Count)
        {
            Array.Resize(ref _rotation, _bones.Count);
            Array.Resize(ref _position, _bones.Count);
            Array.Resize(ref _rotationWeight, _bones.Count);
            Array.Resize(ref _positionWeight, _bones.Count);
        }

        var state = new AnimationState(clip, map);
        _states[clip] = state;
        return state;
    }

    /// <summary>The object at <paramref name="path"/> (names separated by '/') below <paramref name="from"/>.</summary>
    public static Transform? FindBone(Transform from, string path)
    {
        var t = from;
        int start = 0;
        while (start <= path.Length && t is not null)
        {
            int end = path.IndexOf('/', start);
            if (end < 0)
                end = path.Length;
            if (end > start)
                t = t.Find(path[start..end]);
            start = end + 1;
        }

        return t;
    }
}
