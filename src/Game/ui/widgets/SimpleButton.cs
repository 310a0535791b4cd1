using System.Numerics;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>A button that plays a shared UI animation on its own image when clicked.</summary>
public class SimpleButton : Component
{
    public AnimationUIBase? animationUI;
    public float duration = 0.2f;
    public UIButton? button;
    public UIGraphic? buttonImage;

    private bool _hasRestPose;
    private Vector2 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _restScale;

    protected override void Awake()
    {
        button ??= GetComponent<UIButton>();
        buttonImage ??= GetComponent<UIGraphic>();
    }

    protected override void OnEnable() => button?.OnClick.AddListener(OnClick);

    protected override void OnDisable() => button?.OnClick.RemoveListener(OnClick);

    public virtual void OnClick() => PlayAnimation();

    protected void PlayAnimation()
    {
        if (animationUI is null || buttonImage is null)
            return;

        // A click during the animation would otherwise start from the animated pose and come back to it, leaving the
        // button grown or tilted for good: start every play from the rest pose.
        // The position is kept as an anchored one, which window resizes leave alone.
        var t = buttonImage.Transform;
        var rect = buttonImage.RectTransform;
        if (!_hasRestPose)
        {
            _hasRestPose = true;
            _restPosition = rect.AnchoredPosition;
            _restRotation = t.LocalRotation;
            _restScale = t.LocalScale;
        }
        else
        {
            t.DoKill();
            rect.AnchoredPosition = _restPosition;
            t.LocalRotation = _restRotation;
            t.LocalScale = _restScale;
        }

        animationUI.Animate(buttonImage, duration, null);
    }
}
