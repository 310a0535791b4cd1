using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Color = Engine.Rendering.Color;

namespace Halvex;

/// <summary>
/// What a basket shows the player: its live count ("12/30"), an emblem ball in its colour and pattern (so it reads
/// without telling hues apart), and a small hop each time a ball is counted.
/// </summary>
public sealed class BasketDisplay : Component
{
    public TextMesh? countText;
    public MeshRenderer? emblem;
    public Transform? punchTarget;
    public Vector3 punch = new(0.06f, 0.1f, 0.06f);
    public Color countColor = Color.White;
    public Color filledColor = new(1f, 0.86f, 0.25f);

    private Receiver? _receiver;
    private BasketFillChecker? _checker;
    private string[] _labels = [];
    private int _shown = -1;
    private bool _shownFilled;

    protected override void Start()
    {
        _receiver = GetComponent<Receiver>() ?? GetComponentInParent<Receiver>();
        _checker = GetComponentInChildren<BasketFillChecker>(includeInactive: true);
        int capacity = Math.Max(0, _checker?.capacity ?? 0);
        // Every label made once, so counting up allocates nothing.
        _labels = new string[capacity + 1];
        for (int i = 0; i <= capacity; i++)
            _labels[i] = $"{i}/{capacity}";
        if (_receiver?.ShootProperty is { } property && emblem?.GetMaterial(0) is { } material)
        {
            material.SetColor(ShaderIds.Color, property.color);
            material.SetTexture(ShaderIds.MainTex, SymbolTextures.Pattern(property.symbol));
        }

        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (_checker is null || countText is null || _labels.Length == 0)
            return;
        int count = Math.Min(_checker.Count, _labels.Length - 1);
        bool filled = _receiver is { Filled: true };
        if (count == _shown && filled == _shownFilled)
            return;
        if (count > _shown && _shown >= 0)
            (punchTarget ?? Transform).DoPunchScale(punch, 0.18f, 6, 0.8f);
        _shown = count;
        _shownFilled = filled;
        countText.text = _labels[count];
        countText.color = filled ? filledColor : countColor;
    }
}
