using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Signals;
using Engine.Tweens;
using Engine.UI;
using Color = Engine.Rendering.Color;

namespace Halvex;

/// <summary>
/// Floating texts at world positions ("+1" over a basket) that rise and fade. The texts are a fixed ring: once all
/// are used the oldest is taken again, even mid-flight, so a burst of popups never creates objects.
/// </summary>
public sealed class GamePopupUI : Component
{
    [Inject]
    private SignalBus? _signalBus = null;

    [Inject]
    private GameConfig? _gameConfig = null;

    public UIText[] popupTexts = [];
    public CanvasGroup[] popupCgs = [];
    public Vector3 defaultOffset = new(0f, 300f, 0f);
    public float duration = 1.5f;

    /// <summary>Canvas units a popup keeps from the pre-game screen's button and caption while that screen is up.</summary>
    public float popupClearance = 70f;

    private Camera? _camera;
    private PreGameLayout? _preGame;
    private int _lastIndex;

    /// <summary>The pool element the next popup uses.</summary>
    public int NextIndex => _lastIndex;

    protected override void Awake()
    {
        _camera = Camera.GetMain(Runtime);
        foreach (var cg in popupCgs)
        {
            if (cg is not null)
                cg.alpha = 0f;
        }
    }

    protected override void OnEnable() => _signalBus?.Subscribe<GamePopupSignal>(Popup);

    protected override void OnDisable() => _signalBus?.TryUnsubscribe<GamePopupSignal>(Popup);

    public void Popup(GamePopupSignal signal) => ShowPopup(signal.WorldPosition, signal.Message, signal.TextColor.ToColor());

    public void ShowPopup(Vector3 worldPosition, string message, Color textColor)
    {
        if (_gameConfig is { visualSettings.showPopup: false } || popupTexts.Length == 0)
            return;
        if (!_camera.IsAlive())
            _camera = Camera.GetMain(Runtime);

        // Points behind the camera are placed where they project: no culling.
        var screen = _camera?.WorldToScreenPoint(worldPosition) ?? worldPosition;
        var point = new Vector3(screen.X, screen.Y, 0f);
        _preGame ??= Runtime.Scenes.FindObjectOfType<PreGameLayout>(includeInactive: true);
        if (_preGame.IsAlive())
            point = _preGame!.KeepClear(point, popupClearance * (Canvas.RootOf(this)?.ScaleFactor ?? 1f));

        int i = _lastIndex;
        var text = popupTexts[i];
        var group = i < popupCgs.Length ? popupCgs[i] : null;
        if (text is not null)
        {
            text.Transform.Position = point;
            text.Text = message;
            text.Color = textColor;
        }

        if (group is not null)
            group.alpha = 1f;

        // The running move and fade of a reused element are left alone; the new ones start on top and win.
        text?.Transform.DoMove(point + defaultOffset, duration);
        if (group is not null)
            Runtime.Tweens.To(group, static g => ((CanvasGroup)g).alpha, static (g, v) => ((CanvasGroup)g).alpha = v, 0f, duration);

        _lastIndex = i + 1 >= popupTexts.Length ? 0 : i + 1;
    }

    public void ShowPopupDebug(Vector3 endPosOffset) => ShowPopup(Vector3.Zero, "Debug", Color.Black);
}
