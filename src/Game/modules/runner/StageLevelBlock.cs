using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Halvex_Runner;

/// <summary>A multiplier step of the ramp after the finish: labelled "x3", it turns green when the runner reaches it.</summary>
public sealed class StageLevelBlock : LevelBlock
{
    public const float ActivateSeconds = 0.5f;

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

    /// <summary>Turns the block green over half a second; a block already reached stays as it is.</summary>
    public void Activate()
    {
        if (_activated)
            return;
        _activated = true;
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer?.Material is not { } material)
            return;
        Runtime.Tweens.To(material, static m => ((Engine.Rendering.Material)m).GetColor(ShaderIds.Color).ToVector4(),
            static (m, v) => ((Engine.Rendering.Material)m).SetColor(ShaderIds.Color, Color.FromVector4(v)), ReachedColor.ToVector4(), ActivateSeconds);
    }
}
