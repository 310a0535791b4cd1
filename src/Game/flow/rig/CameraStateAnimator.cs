/*
 * Moves the rig between its rest pose and the win or lose pose with tweens. Play and SetBool both
 * make sure the rest pose is recorded, then hand a target to BlendTo. Targets are built from the
 * rest pose and not the current one, so repeated calls don't add up.
 */
using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// The camera rig's animation controller: state "Normal" holds the authored pose; the bool parameters "Win" and
/// "Lose" move the rig to their own pose (a push in towards the baskets, a pull back) over <see cref="blendTime"/>.
/// </summary>
public sealed class CameraStateAnimator : Component
{
    public Vector3 winOffset = new(0f, -0.6f, 1.6f);
    public Vector3 winEuler = new(-4f, 0f, 0f);
    public Vector3 loseOffset = new(0f, 0.8f, -1.5f);
    public Vector3 loseEuler = new(4f, 0f, 0f);
    public float blendTime = 0.8f;

    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Vector3 _restPosition;
    private Vector3 _restEuler;
    private bool _rested;

    public string State { get; private set; } = "Normal";

    protected override void Awake() => Rest();

    /// <summary>
    /// Leaves the stored bools as they are; a state other than "Normal" changes State but moves
    /// nothing.
    /// </summary>
    public void Play(string state)
    {
        Rest();
        State = state;
        if (state == CameraAnimator.NormalState)
            BlendTo(_restPosition, _restEuler);
    }

    /// <summary>
    /// Only true moves the rig; false is just stored, and Play brings the rig back. With rest
    /// position (0, 5, -10), the default win target is (0, 4.4, -8.4).
    /// </summary>
    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (!value)
            return;
        Rest();
        if (name == CameraAnimator.WinParameter)
        {
            State = name;
            BlendTo(_restPosition + winOffset, _restEuler + winEuler);
        }
        else if (name == CameraAnimator.LoseParameter)
        {
            State = name;
            BlendTo(_restPosition + loseOffset, _restEuler + loseEuler);
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    /// <summary>
    /// Records the pose once only, since a later reading could catch the rig mid-blend and shift
    /// every target.
    /// </summary>
    private void Rest()
    {
        if (_rested)
            return;
        _rested = true;
        _restPosition = Transform.LocalPosition;
        _restEuler = Transform.LocalEulerAngles;
    }

    private void BlendTo(Vector3 position, Vector3 euler)
    {
        // Ends the blend in progress so two tweens don't pull the rig towards different poses.
        Transform.DoKill();
        Transform.DoLocalMove(position, blendTime).SetEase(EaseType.InOutQuad);
        Transform.DoLocalRotate(euler, blendTime).SetEase(EaseType.InOutQuad);
    }
}
