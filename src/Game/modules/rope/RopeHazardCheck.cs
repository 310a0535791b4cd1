using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Ropes;
using Engine.Signals;
using Halvex;
using Halvex_Elimination;

namespace Halvex_Rope;

/// <summary>
/// In a rope level with stickmen: counts each stickman's first death as an elimination (the controller completes
/// the level at the last), and once no rope holds a hazard any more (every weight was cut loose), asks the
/// controller to fail the level if any stickman is still standing after its grace period.
/// </summary>
public sealed class RopeHazardCheck : Component, ILevelReport
{
    [Inject(Optional = true)]
    private RopeSolver? _solver = null;

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    private readonly List<ICollisionObject> _hazards = new();
    private readonly List<ParticleAttachment> _attachments = new();
    private readonly List<AvatarStateController> _avatars = new();
    private readonly HashSet<AvatarStateController> _dead = new();
    private AvatarsController? _controller;
    private Action<AvatarStateController>? _onDied;
    private bool _asked;
    private bool _tied;

    public string? FailLine => _asked ? (_avatars.Count - _dead.Count == 1 ? "A STICKMAN IS STILL STANDING" : "STICKMEN ARE STILL STANDING") : null;

    protected override void Awake() => _onDied = OnDied;

    protected override void Start()
    {
        _controller = GetComponent<AvatarsController>() ?? Runtime.FindObjectOfType<AvatarsController>();
        var scene = GameObject.Scene;
        scene?.FindObjectsOfType(_hazards);
        scene?.FindObjectsOfType(_avatars);
        foreach (var avatar in _avatars)
            avatar.Died += _onDied;
    }

    protected override void OnDestroy()
    {
        foreach (var avatar in _avatars)
            avatar.Died -= _onDied;
    }

    protected override void Update()
    {
        if (_asked || _controller is null || _solver is null || _hazards.Count == 0)
            return;
        var ropes = _solver.Ropes;
        for (int i = 0; i < ropes.Count; i++)
        {
            var rope = ropes[i];
            if (HoldsHazard(rope))
            {
                _tied = true;
                if (rope.Elements.Count == rope.ParticleCount - 1)
                    return;
            }
        }

        // Before the ropes are built nothing is tied yet: that is not "all cut loose".
        if (!_tied)
            return;
        _asked = true;
        _controller.CheckFailInvoke();
    }

    private void OnDied(AvatarStateController avatar)
    {
        if (_controller is null || !_dead.Add(avatar))
            return;
        _signalBus?.TryFire(new GamePopupSignal { WorldPosition = avatar.Transform.Position + new Vector3(0f, 2.2f, 0f), Message = "+10", TextColor = new Vector4(1f, 0.86f, 0.3f, 1f) });
        _controller.AvatarDeath();
    }

    private bool HoldsHazard(RopeActor rope)
    {
        _attachments.Clear();
        rope.GameObject.GetComponents(_attachments);
        foreach (var a in _attachments)
        {
            if (a.target is null)
                continue;
            foreach (var hazard in _hazards)
            {
                if (hazard is Component c && c.IsAlive() && a.target.IsChildOf(c.Transform))
                    return true;
            }
        }

        return false;
    }
}
