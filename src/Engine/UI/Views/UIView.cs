using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum ViewState
{
    Visible,
    Hidden,
    Showing,
    Hiding,
}

public enum ViewAnimation
{
    /// <summary>Fade with a scale pop (overshooting on show).</summary>
    Pop,
    Fade,

    /// <summary>Slides in from below (show) or out downwards (hide) while fading.</summary>
    SlideFromBottom,

    /// <summary>Slides in from above (show) or out upwards (hide) while fading.</summary>
    SlideFromTop,
}

/// <summary>
/// A screen or panel that is shown and hidden, animated or at once. Hiding never deactivates the object, so the
/// screen components on it keep their signal subscriptions: a hidden view is simply not drawn and takes no pointer.
/// The animation (fade plus scale pop or slide) is applied when drawing, so it never fights tweens on the transform.
/// With <see cref="autoHideAfterShow"/> on, a view hides itself <see cref="autoHideDelay"/> seconds after it is shown.
/// </summary>
public sealed class UIView : Component, IUIEffect
{
    public bool startHidden;
    public ViewAnimation showAnimation = ViewAnimation.Pop;
    public ViewAnimation hideAnimation = ViewAnimation.Pop;
    public float showDuration = 0.35f;
    public float hideDuration = 0.22f;

    /// <summary>Distance of a slide, in the view's units.</summary>
    public float slideDistance = 240f;

    public bool autoHideAfterShow;
    public float autoHideDelay = 3f;

    /// <summary>UI animations ignore the game's time scale unless told otherwise.</summary>
    public bool useUnscaledTime = true;

    private ViewState _state = ViewState.Visible;
    private float _progress = 1f;
    private float _autoHideTimer = -1f;
    private bool _initialised;

    public ViewState State
    {
        get
        {
            EnsureInitialised();
            return _state;
        }
    }

    /// <summary>Shown or on its way in.</summary>
    public bool IsShowing => State is ViewState.Visible or ViewState.Showing;

    /// <summary>Fully shown, no animation running.</summary>
    public bool IsVisible => State == ViewState.Visible;

    /// <summary>Fully hidden.</summary>
    public bool IsHidden => State == ViewState.Hidden;

    public bool IsAnimating => State is ViewState.Showing or ViewState.Hiding;

    /// <summary>0 hidden to 1 shown: where the animation stands.</summary>
    public float Progress => _progress;

    public event Action<UIView>? ShowStarted;
    public event Action<UIView>? Shown;
    public event Action<UIView>? HideStarted;
    public event Action<UIView>? Hidden;

    /// <summary>Takes the pointer: shown or showing (a view on its way out lets it through).</summary>
    internal bool TakesPointer => State is ViewState.Visible or ViewState.Showing;

    public void Show(bool instantAction = false)
    {
        EnsureInitialised();
        if (_state == ViewState.Visible || (_state == ViewState.Showing && !instantAction))
            return;
        bool wasShowing = _state == ViewState.Showing;
        _state = ViewState.Showing;
        _autoHideTimer = -1f;
        if (!wasShowing)
            ShowStarted?.Invoke(this);
        if (instantAction || showDuration <= 0f)
            FinishShow();
    }

    public void Hide(bool instantAction = false)
    {
        EnsureInitialised();
        if (_state == ViewState.Hidden || (_state == ViewState.Hiding && !instantAction))
            return;
        bool wasHiding = _state == ViewState.Hiding;
        _state = ViewState.Hiding;
        _autoHideTimer = -1f;
        if (!wasHiding)
            HideStarted?.Invoke(this);
        if (instantAction || hideDuration <= 0f)
            FinishHide();
    }

    public void Toggle(bool instantAction = false)
    {
        if (IsShowing)
            Hide(instantAction);
        else
            Show(instantAction);
    }

    void IUIEffect.Apply(ref UIVisual visual, RectTransform rect)
    {
        switch (_state)
        {
            case ViewState.Visible:
                return;
            case ViewState.Hidden:
                visual.Alpha = 0f;
                return;
        }

        bool showing = _state == ViewState.Showing;
        var animation = showing ? showAnimation : hideAnimation;
        float t = Math.Clamp(_progress, 0f, 1f);
        visual.Alpha *= showing ? MathF.Min(1f, t * 1.8f) : t;
        switch (animation)
        {
            case ViewAnimation.Pop:
                float scale = showing ? 0.6f + 0.4f * EaseOutBack(t) : 0.85f + 0.15f * t;
                visual.ScaleAbout(rect.WorldCenter, scale);
                break;
            case ViewAnimation.SlideFromBottom:
            case ViewAnimation.SlideFromTop:
                float sign = animation == ViewAnimation.SlideFromBottom ? -1f : 1f;
                float away = showing ? 1f - EaseOutCubic(t) : 1f - t;
                var offset = rect.Transform.TransformVector(new Vector3(0f, sign * slideDistance * away, 0f));
                visual.Offset(new Vector2(offset.X, offset.Y));
                break;
        }
    }

    protected internal override void Awake() => EnsureInitialised();

    protected internal override void Update()
    {
        float dt = useUnscaledTime ? Runtime.Clock.UnscaledDeltaTime : Runtime.Clock.DeltaTime;
        switch (_state)
        {
            case ViewState.Showing:
                _progress += dt / MathF.Max(1e-4f, showDuration);
                if (_progress >= 1f)
                    FinishShow();
                break;
            case ViewState.Hiding:
                _progress -= dt / MathF.Max(1e-4f, hideDuration);
                if (_progress <= 0f)
                    FinishHide();
                break;
            case ViewState.Visible when _autoHideTimer >= 0f:
                if (!autoHideAfterShow)
                {
                    _autoHideTimer = -1f;
                    break;
                }

                _autoHideTimer -= dt;
                if (_autoHideTimer <= 0f)
                    Hide();
                break;
        }
    }

    private void FinishShow()
    {
        _state = ViewState.Visible;
        _progress = 1f;
        _autoHideTimer = autoHideAfterShow ? MathF.Max(0f, autoHideDelay) : -1f;
        Shown?.Invoke(this);
    }

    private void FinishHide()
    {
        _state = ViewState.Hidden;
        _progress = 0f;
        Hidden?.Invoke(this);
    }

    private void EnsureInitialised()
    {
        if (_initialised)
            return;
        _initialised = true;
        if (startHidden)
        {
            _state = ViewState.Hidden;
            _progress = 0f;
        }
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    private static float EaseOutCubic(float t)
    {
        float u = 1f - t;
        return 1f - u * u * u;
    }
}
