using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;

namespace Halvex;

/// <summary>
/// One hint image that shows where to tap, drag or swipe, at the screen point the input modules name. It keeps the
/// last gesture until told <see cref="GestureType.None"/>; a swipe up rises and then clears itself.
/// </summary>
public partial class GameGestureUI : Component
{
    private const float SwipeRise = 200f;
    private const float SwipeRiseDuration = 0.5f;

    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    // Without an authored sprite each hint uses the game's own icon.
    public UISprite? cursorSprite;
    public UISprite? tapSprite;
    public UISprite? dragSprite;
    public UISprite? swipeSprite;
    public UIImage? spriteRenderer;

    protected override void Awake()
    {
        cursorSprite ??= UISprite.FromIcon(IconKind.Cursor);
        tapSprite ??= UISprite.FromIcon(IconKind.TapHand);
        dragSprite ??= UISprite.FromIcon(IconKind.DragHand);
        swipeSprite ??= UISprite.FromIcon(IconKind.SwipeArrow);
        if (!ShowGestures)
            spriteRenderer?.GameObject.SetActive(false);
        UpdateGesture(GestureType.None, Vector3.Zero);
    }

    protected override void OnEnable() => _signalBus?.Subscribe<GameGestureSignal>(GestureUpdateSignal);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<GameGestureSignal>(GestureUpdateSignal);

    public void GestureUpdateSignal(GameGestureSignal signal) => UpdateGesture(signal.GestureType, signal.ScreenPosition);

    public void UpdateGesture(GestureType gestureType, Vector3 screenPosition)
    {
        if (!ShowGestures || spriteRenderer is null)
            return;
        var image = spriteRenderer;
        image.Transform.Position = new Vector3(screenPosition.X, screenPosition.Y, 0f);
        image.Enabled = true;
        switch (gestureType)
        {
            case GestureType.None:
                SetSprite(image, null);
                image.Enabled = false;
                break;
            case GestureType.Cursor:
                SetSprite(image, cursorSprite);
                break;
            case GestureType.Tap:
                SetSprite(image, tapSprite);
                break;
            case GestureType.Drag:
                SetSprite(image, dragSprite);
                break;
            case GestureType.SwipeDown:
            case GestureType.SwipeLeft:
            case GestureType.SwipeRight:
                SetSprite(image, swipeSprite);
                break;
            case GestureType.SwipeUp:
                SetSprite(image, swipeSprite);
                image.Transform.DoMoveY(image.Transform.Position.Y + SwipeRise, SwipeRiseDuration).OnComplete(() => SetSprite(image, null));
                break;
        }
    }

    // An image without a sprite would draw a plain white square: an empty hint is see-through instead.
    private static void SetSprite(UIImage image, UISprite? sprite)
    {
        image.sprite = sprite;
        image.Alpha = sprite is null ? 0f : 1f;
    }

    private bool ShowGestures => _gameConfig?.visualSettings.showGestures ?? true;
}
