using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex_Runner;

/// <summary>
/// A multiplier step of the ramp after the finish: labelled "x3", it turns green when the runner reaches it. World
/// labels are drawn over the 3D image, so from the track the ramp's labels would pile onto the finish banner's; the
/// level keeps them hidden (<see cref="HideLabel"/>) until the runner crosses the finish (<see cref="RevealLabel"/>).
/// </summary>
public sealed class StageLevelBlock : LevelBlock
{
    public const float ActivateSeconds = 0.5f;

    public const float LabelPopSeconds = 0.3f;

    public const float LabelOutSeconds = 0.1f;

    public static readonly Color ReachedColor = new(0f, 1f, 0f, 1f);

    public Transform? stageAnchor;

    [Serialized]
    private MeshRenderer? _renderer;

    public TextMesh? stageText;

    [Serialized]
    private int _multiplier;

    [Serialized]
    private bool _lastStage;

    private bool _activated;

    private Vector3 _labelScale = Vector3.One;

    private bool _labelHidden;

    public Transform? StageAnchor => stageAnchor;

    public int Multiplier => _multiplier;

    public bool LastStage => _lastStage;

    public bool Activated => _activated;

    public MeshRenderer? Renderer => _renderer;

    public void Init(int multiplier, bool lastStage)
    {
        _multiplier = multiplier;
        if (stageText is not null)
            stageText.text = "x" + multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _lastStage = lastStage;
    }

    public bool LabelShown => stageText is not null && !_labelHidden;

    public void HideLabel()
    {
        if (stageText is null || _labelHidden)
            return;
        _labelHidden = true;
        _labelScale = stageText.Transform.LocalScale;
        stageText.Transform.DoKill();
        stageText.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Pops the label back to its size after <paramref name="delay"/> seconds.</summary>
    public void RevealLabel(float delay)
    {
        if (stageText is null || !_labelHidden || _activated)
            return;
        _labelHidden = false;
        stageText.Transform.DoScale(_labelScale, LabelPopSeconds).SetEase(EaseType.OutBack).SetDelay(delay);
    }

    /// <summary>Turns the block green over half a second and takes its label away; a block already reached stays as it is.</summary>
    public void Activate()
    {
        if (_activated)
            return;
        _activated = true;
        // A reached step's label would sit over the runner standing on it: it pops away, leaving the next ones.
        if (stageText is not null && !_labelHidden)
        {
            _labelHidden = true;
            stageText.Transform.DoKill();
            stageText.Transform.DoScale(Vector3.Zero, LabelOutSeconds).SetEase(EaseType.OutQuad);
        }

        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.Material is not { } material)
            return;
        Runtime.Tweens.To(material, static m => ((Engine.Rendering.Material)m).GetColor(ShaderIds.Color).ToVector4(),
            static (m, v) => ((Engine.Rendering.Material)m).SetColor(ShaderIds.Color, Color.FromVector4(v)), ReachedColor.ToVector4(), ActivateSeconds);
    }
}
