using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A bar showing a value from 0 to 1 by stretching its <see cref="fill"/> rectangle across its own. A new value is
/// reached smoothly over <see cref="smoothTime"/> seconds unless set instantly. Out-of-range values are clamped and
/// NaN counts as 0, so a bad progress figure cannot break the HUD.
/// </summary>
public sealed class ProgressBar : Component
{
    /// <summary>The rectangle that grows with the value; its anchors are driven by the bar.</summary>
    public RectTransform? fill;

    public bool vertical;
    public float smoothTime = 0.25f;

    [Serialized] private float _value;
    private float _displayed;
    private float _from;
    private float _elapsed = float.MaxValue;

    /// <summary>The target value, 0 to 1.</summary>
    public float Value
    {
        get => _value;
        set => SetValue(value);
    }

    /// <summary>The value the bar shows now (moving towards <see cref="Value"/>).</summary>
    public float DisplayedValue => _displayed;

    public event Action<float>? ValueChanged;

    public void SetValue(float value, bool instant = false)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        bool changed = v != _value;
        _value = v;
        if (instant || smoothTime <= 0f)
        {
            _displayed = v;
            _elapsed = float.MaxValue;
        }
        else
        {
            _from = _displayed;
            _elapsed = 0f;
        }

        Apply();
        if (changed)
            ValueChanged?.Invoke(v);
    }

    protected internal override void Awake()
    {
        _displayed = _value;
        Apply();
    }

    protected internal override void Update()
    {
        if (_elapsed >= smoothTime)
            return;
        _elapsed += Runtime.Clock.UnscaledDeltaTime;
        float t = Math.Clamp(_elapsed / smoothTime, 0f, 1f);
        float eased = 1f - (1f - t) * (1f - t);
        _displayed = _from + (_value - _from) * eased;
        if (t >= 1f)
            _displayed = _value;
        Apply();
    }

    private void Apply()
    {
        if (fill is null || fill.IsDestroyed)
            return;
        fill.SetAnchors(Vector2.Zero, vertical ? new Vector2(1f, _displayed) : new Vector2(_displayed, 1f));
    }
}
