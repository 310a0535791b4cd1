using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex_Runner;

/// <summary>
/// A multiplier step of the ramp after the finish: labelled "x3", it turns green when the runner reaches it (lit
/// and shaded like the rest of the track: both tones of its toon material change). World labels are drawn over the
/// 3D image, so from the track the ramp's labels would pile onto the finish banner's; the level keeps them hidden
/// (<see cref="HideLabel"/>) until the runner crosses the finish (<see cref="RevealLabel"/>). The step the run ends
/// on raises its label over the runner (<see cref="ShowAsFinal"/>): the multiplier the score is paid with.
/// </summary>
public sealed class StageLevelBlock : LevelBlock
{
    public const float ActivateSeconds = 0.5f;

    public const float LabelPopSeconds = 0.3f;

    public const float LabelOutSeconds = 0.1f;

    public const float FinalLabelHeight = 3.3f;

    /// <summary>The lit and the shadowed tone of a reached step.</summary>
    public Color reachedColor = Color.FromHex("#3FD08A");
    public Color reachedShadowColor = Color.FromHex("#1F8A6A");

    /// <summary>The label of the step the run ends on, raised over the runner.</summary>
    public Color finalLabelColor = Color.FromHex("#FFC43D");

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
    private bool _labelScaleKnown;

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
        KeepLabelScale();
        stageText.Transform.DoKill();
        stageText.Transform.LocalScale = Vector3.Zero;
    }

    private void KeepLabelScale()
    {
        if (_labelScaleKnown || stageText is null)
            return;
        _labelScaleKnown = true;
        _labelScale = stageText.Transform.LocalScale;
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
        TweenTone(material, ShaderIds.Color, reachedColor);
        TweenTone(material, ShaderIds.ShadowColor, reachedShadowColor);
    }

    private void TweenTone(Material material, int property, Color to)
    {
        var from = material.GetColor(property);
        Runtime.Tweens.To(this, _ => 0f, (_, k) => material.SetColor(property, k >= 1f ? to : Color.Lerp(from, to, k)), 1f, ActivateSeconds);
    }

    /// <summary>
    /// Shows this step's label raised over the runner standing on it, larger and in gold, so what the player reads
    /// where the run ended is the multiplier the level pays.
    /// </summary>
    public void ShowAsFinal(Vector3 runnerFeet)
    {
        if (stageText is null)
            return;
        KeepLabelScale();
        _labelHidden = false;
        var label = stageText.Transform;
        label.DoKill();
        label.Position = runnerFeet + new Vector3(0f, FinalLabelHeight, 0f);
        stageText.color = finalLabelColor;
        label.LocalScale = Vector3.Zero;
        label.DoScale(_labelScale * 1.5f, LabelPopSeconds).SetEase(EaseType.OutBack);
    }
}
