namespace Engine.Tweens;

/// <summary>
/// Easing curves. The numbering is stable (content files store it): <see cref="Unset"/> = 0 means "the runner's
/// default", <see cref="Linear"/> = 1, then the standard set in In / Out / InOut triples.
/// </summary>
public enum EaseType
{
    Unset = 0,
    Linear = 1,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}
