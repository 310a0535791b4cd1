using Engine.Core;
using Engine.Injection;
using Engine.UI;

namespace Halvex;

/// <summary>Reloads the level being played straight through its level manager, without a signal.</summary>
public sealed class RestartButton : Component
{
    [Inject]
    private LevelManager? _levelManager = null;

    private UIButton? _restartButton;

    protected override void Awake() => _restartButton = GetComponent<UIButton>();

    protected override void OnEnable() => _restartButton?.OnClick.AddListener(OnClick_Restart);

    protected override void OnDisable() => _restartButton?.OnClick.RemoveListener(OnClick_Restart);

    public void OnClick_Restart()
    {
        // The UI scene can outlive a level scene by a frame; ask the current one when the injected one is gone.
        if (!_levelManager.IsAlive())
            _levelManager = Runtime.Scenes.ActiveScene?.FindObjectOfType<LevelManager>(includeInactive: true);
        _levelManager?.LoadSame();
    }
}
