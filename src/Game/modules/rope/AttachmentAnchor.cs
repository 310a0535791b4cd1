using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ropes;
using Engine.Signals;
using Halvex;

namespace Halvex_Rope;

/// <summary>
/// An object a rope can be tied to. Its renderer's outline is remembered when it is created and put back at the end
/// of every drag, so whatever highlighted it during a drag never sticks.
/// </summary>
public sealed class AttachmentAnchor : Component
{
    public const string OUTLINE_COLOR = "_OutlineColor";
    public const string OUTLINE_WIDTH = "_Outline";

    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public Renderer? thisRenderer;

    public AttachmentType attachmentType;

    /// <summary>Where the rope's end is placed; the anchor's own transform when unset.</summary>
    public Transform? anchorTransform;

    [Serialized]
    private bool _canAttach = true;

    private float _outlineWidth;
    private Color _outlineColor;
    private Action<TapDragInputInstaller.DragEndSignal>? _onDragEnd;

    public Renderer? ThisRenderer => thisRenderer;

    public AttachmentType AttachmentType => attachmentType;

    public Transform AnchorTransform => anchorTransform ?? Transform;

    public bool CanAttach
    {
        get => _canAttach;
        set => _canAttach = value;
    }

    protected override void Awake()
    {
        _onDragEnd = _ => ResetOutline();
        if (thisRenderer?.GetMaterial(0) is { } material)
        {
            _outlineColor = material.GetColor(OUTLINE_COLOR);
            _outlineWidth = material.GetFloat(OUTLINE_WIDTH);
        }
    }

    protected override void OnEnable() => _signalBus?.Subscribe(_onDragEnd!);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe(_onDragEnd!);

    public void ResetOutline()
    {
        if (thisRenderer?.GetMaterial(0) is not { } material)
            return;
        material.SetColor(OUTLINE_COLOR, _outlineColor);
        material.SetFloat(OUTLINE_WIDTH, _outlineWidth);
    }
}
