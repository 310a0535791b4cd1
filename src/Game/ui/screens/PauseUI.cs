using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>
/// The small settings panel the HUD's gear opens during play: the sound and vibration switches and a resume
/// button. While it shows the level stands still (time scale 0) and presses on it never reach the level; closing
/// it, the level ending or the screen going away puts time back as it was.
/// </summary>
public sealed class PauseUI : Component
{
    [Inject(Optional = true)]
    private SignalBus? _signalBus = null;

    public UIView? view;
    public UIButton? openButton;
    public UIButton? resumeButton;

    private bool _paused;
    private float _timeScaleBefore = 1f;
    private Action? _open;
    private Action? _close;

    public bool IsPaused => _paused;

    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        _open = Open;
        _close = Close;
    }

    protected override void OnEnable()
    {
        openButton?.OnClick.AddListener(_open!);
        resumeButton?.OnClick.AddListener(_close!);
        _signalBus?.Subscribe<LevelCompleteSignal>(_close!);
        _signalBus?.Subscribe<LevelFailSignal>(_close!);
    }

    protected override void OnDisable()
    {
        openButton?.OnClick.RemoveListener(_open!);
        resumeButton?.OnClick.RemoveListener(_close!);
        _signalBus?.TryUnsubscribe<LevelCompleteSignal>(_close!);
        _signalBus?.TryUnsubscribe<LevelFailSignal>(_close!);
        Close();
    }

    public void Open()
    {
        if (_paused)
            return;
        _paused = true;
        _timeScaleBefore = Runtime.Clock.TimeScale;
        Runtime.Clock.TimeScale = 0f;
        view?.Show();
    }

    public void Close()
    {
        if (!_paused)
            return;
        _paused = false;
        Runtime.Clock.TimeScale = _timeScaleBefore;
        view?.Hide();
    }
}
