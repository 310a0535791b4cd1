using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>The tutorial overlay of the pre-game screen; it goes away when the level starts.</summary>
public sealed class TutorialUI : Component
{
    [Inject]
    private SignalBus? m_signalBus = null;

    public UIView? view;

    protected override void Awake() => view ??= GetComponent<UIView>();

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelStartSignal>(OnLevelStart);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelStartSignal>(OnLevelStart);

    public void OnLevelStart() => view?.Hide();
}
