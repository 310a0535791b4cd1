using System.Collections;
using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex;

/// <summary>
/// Makes a movable piece read as movable: while idle its outline fades from full colour to clear every
/// <see cref="delay"/> seconds and jumps back; while held it stays solid. Invisible until blinking first starts.
/// </summary>
public sealed class BlinkOutline : Engine.Core.Component
{
    public static readonly int OUTLINE_COLOR = Shader.PropertyToID("_OutlineColor");

    public MeshRenderer? meshRenderer;
    public int matIndex;
    public float delay = 0.5f;

    private Color _outlineFinalColor;
    private Color _outlineStartColor;

    /// <summary>The colour the tween animates; copied into the material every frame while blinking.</summary>
    private Vector4 _dummyColor;

    private float _outlineWidth;
    private Tween _tween;
    private bool _copyColor;
    private bool _ready;

    public bool IsBlinking => _copyColor && _tween.IsActive;

    /// <summary>The outline colour the material shows now.</summary>
    public Color CurrentOutline => Material?.GetColor(OUTLINE_COLOR) ?? default;

    public Color FinalColor => _outlineFinalColor;

    private Material? Material => meshRenderer?.GetMaterial(matIndex);

    protected override void Start() => EnsureReady();

    public void StartBlinking()
    {
        EnsureReady();
        _tween.Kill();
        SetOutline(_outlineFinalColor);
        _dummyColor = _outlineFinalColor.ToVector4();
        _tween = Runtime.Tweens.To(this, static s => ((BlinkOutline)s)._dummyColor, static (s, v) => ((BlinkOutline)s)._dummyColor = v,
                _outlineStartColor.ToVector4(), delay)
            .SetEase(EaseType.Linear)
            .SetLoops(-1, LoopType.Restart)
            .SetLink(this);
        _dummyColor = _outlineFinalColor.ToVector4();
        _copyColor = true;
        StartRoutine(CopyColorRoutine());
    }

    public void StopBlinking()
    {
        EnsureReady();
        _copyColor = false;
        _tween.Kill();
        SetOutline(_outlineFinalColor);
    }

    private IEnumerator CopyColorRoutine()
    {
        while (_copyColor)
        {
            SetOutline(Color.FromVector4(_dummyColor));
            yield return null;
        }
    }

    private void EnsureReady()
    {
        if (_ready)
            return;
        _ready = true;
        meshRenderer ??= GetComponent<MeshRenderer>();
        var material = Material;
        _outlineFinalColor = material?.GetColor(OUTLINE_COLOR) ?? Color.White;
        _outlineStartColor = _outlineFinalColor with { A = 0f };
        _outlineWidth = material?.GetFloat(ShaderIds.Outline) ?? 0f;
        _dummyColor = _outlineFinalColor.ToVector4();
        SetOutline(_outlineStartColor);
    }

    private void SetOutline(Color color)
    {
        if (Material is not { } material)
            return;
        material.SetColor(OUTLINE_COLOR, color);
        // The toon outline hull is drawn opaque, so the fade also thins it: alpha 0 leaves no outline at all.
        material.SetFloat(ShaderIds.Outline, _outlineWidth * color.A);
    }
}
