using Engine.Core;
using Engine.Injection;
using Engine.Signals;
using Engine.UI;

namespace Halvex;

/// <summary>The loading view: covers the screen from the moment it is created (when configured) until the level starts.</summary>
public sealed class LoadUI : Component
{
    [Inject]
    private SignalBus? m_signalBus = null;

    [Inject]
    private GameConfig? m_gameConfig = null;

    public UIView? view;

    protected override void Awake()
    {
        view ??= GetComponent<UIView>();
        if (m_gameConfig is { visualSettings.showLoadingUI: true })
            view?.Show(instantAction: true);
    }

    protected override void OnEnable() => m_signalBus?.Subscribe<LevelStartSignal>(HideView);

    protected override void OnDisable() => m_signalBus?.TryUnsubscribe<LevelStartSignal>(HideView);

    public void HideView()
    {
        if (view is { IsShowing: true })
            view.Hide();
    }
}
