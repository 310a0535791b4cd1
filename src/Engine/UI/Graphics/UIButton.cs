using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A pressable element: <see cref="OnClick"/> listeners run when a press is released over it. While pressed it
/// shrinks and darkens, and springs back with a small bounce on release. The graphic on its object (or a child)
/// catches the pointer. With <see cref="gameEvent"/> set, a click also sends that game event, with the button's
/// object as its source, through the runtime's <see cref="MessageHub"/>.
/// </summary>
public sealed class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IUIEffect
{
    public bool interactable = true;

    /// <summary>Scale of the button while held down.</summary>
    public float pressedScale = 0.92f;

    /// <summary>Colour multiplier while held down.</summary>
    public float pressedShade = 0.82f;

    /// <summary>Alpha multiplier while not interactable.</summary>
    public float disabledAlpha = 0.5f;

    public string? gameEvent;

    private bool _held;
    private float _press;
    private float _pressVelocity;

    public UIEvent OnClick { get; } = new();

    /// <summary>Held down with the pointer over it.</summary>
    public bool IsPressed => _held && IsInteractable && UIEventSystem.Of(Runtime).IsHovering(GameObject);

    /// <summary>Interactable itself and inside no canvas group that turned interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled)
                return false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var group = t.GameObject.GetComponent<CanvasGroup>();
                if (group is null || !group.IsActiveAndEnabled)
                    continue;
                if (!group.interactable)
                    return false;
                if (group.ignoreParentGroups)
                    break;
            }

            return true;
        }
    }

    /// <summary>Runs the click as if the player pressed the button (ignored while not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable)
            return;
        OnClick.Invoke();
        if (!string.IsNullOrEmpty(gameEvent))
            MessageHub.Of(Runtime).SendGameEvent(gameEvent, GameObject);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => _held = IsInteractable;

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => _held = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    void IUIEffect.Apply(ref UIVisual visual, RectTransform rect)
    {
        if (!IsInteractable)
        {
            visual.Alpha *= disabledAlpha;
            return;
        }

        float p = Math.Clamp(_press, -0.6f, 1.2f);
        if (p == 0f)
            return;
        visual.ScaleAbout(rect.WorldCenter, 1f + (pressedScale - 1f) * p);
        float shade = 1f + (pressedShade - 1f) * Math.Clamp(p, 0f, 1f);
        visual.Tint = visual.Tint.Shade(shade);
    }

    protected internal override void OnDisable()
    {
        _held = false;
        _press = 0f;
        _pressVelocity = 0f;
    }

    protected internal override void Update()
    {
        // A slightly underdamped spring: quick to go down, a small overshoot on the way back up.
        float target = IsPressed ? 1f : 0f;
        float dt = MathF.Min(Runtime.Clock.UnscaledDeltaTime, 1f / 30f);
        const float stiffness = 900f;
        const float damping = 32f;
        _pressVelocity += ((target - _press) * stiffness - _pressVelocity * damping) * dt;
        _press += _pressVelocity * dt;
        if (target == 0f && MathF.Abs(_press) < 1e-3f && MathF.Abs(_pressVelocity) < 1e-2f)
        {
            _press = 0f;
            _pressVelocity = 0f;
        }
    }
}
