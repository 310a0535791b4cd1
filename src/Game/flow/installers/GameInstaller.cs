/*
 * Builds the game's long-lived services by hand, then registers them so that injected code shares
 * one object of each. InstallBindings checks its two inputs first, creates the services, binds
 * them and ends with DeclareSignals, which needs the signal bus installed by then. Objects made
 * with new have empty injected fields, so some are also queued for injection.
 */
using Engine.Injection;

namespace Halvex;

/// <summary>
/// The project-wide scope of the game: the player storage, haptics and level analytics as single plain objects,
/// the player's settings, the configuration asset, the level loader of the project object, and the project-scope signals.
/// </summary>
public sealed class GameInstaller : AssetInstaller
{
    public GameConfig? gameConfig;

    public override void InstallBindings(DiContainer container)
    {
        // Both checks come before the first binding, so a bad setup throws while the container is
        // still untouched.
        var runtime = container.Runtime
            ?? throw new InvalidOperationException("GameInstaller needs a scope that belongs to a runtime (its preferences store and haptics device).");
        var config = gameConfig
            ?? throw new InvalidOperationException($"GameInstaller '{Name}' has no gameConfig; point it at the \"{GameConfig.ContentPathName}\" asset.");

        VisualSettingsLink.Use(runtime, config);
        var storageManager = new StorageManager(runtime.Preferences);
        var hapticsManager = new HapticsManager(runtime);
        var analyticsManager = new AnalyticsManager();
        var playerSettings = new PlayerSettings(runtime);

        container.InstallSignalBus();
        container.BindInstance(config).AsSingle();
        // The loader is a component of the project object, so it is looked up there, inactive
        // objects included, rather than created here.
        container.Bind<LevelLoader>().FromComponentInHierarchy(includeInactive: true).AsSingle();

        container.Bind<StorageManager>().FromInstance(storageManager).AsSingle();
        container.QueueForInject(storageManager);
        container.Bind<PlayerSettings>().FromInstance(playerSettings).AsSingle();
        container.Bind<HapticsManager>().FromInstance(hapticsManager).AsSingle();
        // Fills the [Inject] fields of HapticsManager: without its GameConfig, PlayHaptic only
        // logs a warning and plays nothing.
        container.QueueForInject(hapticsManager);
        container.Bind<AnalyticsManager>().FromInstance(analyticsManager).AsSingle();
        container.QueueForInject(analyticsManager);

        DeclareSignals(container);
    }

    /// <summary>The project-scope signals: the six level-flow signals with the default rule, then the optional notifications.</summary>
    public static void DeclareSignals(DiContainer container)
    {
        container.DeclareSignal<LevelLoadSignal>();
        container.DeclareSignal<LevelStartSignal>();
        container.DeclareSignal<LevelCompleteSignal>();
        container.DeclareSignal<LevelFailSignal>();
        container.DeclareSignal<LevelLoadNextSignal>();
        container.DeclareSignal<LevelLoadSameSignal>();

        // From here on a signal may be fired with nobody listening: GameManager fires
        // CurrencyUpdateSignal on level load whether or not the UI scene is there.
        container.DeclareSignal<ProgressUpdateSignal>().OptionalSubscriber();
        container.DeclareSignal<GameMessageSignal>().OptionalSubscriber();
        container.DeclareSignal<GamePopupSignal>().OptionalSubscriber();
        container.DeclareSignal<ScoreUpdateSignal>().OptionalSubscriber();
        container.DeclareSignal<CurrencyUpdateSignal>().OptionalSubscriber();
        container.DeclareSignal<EntityUpdateSignal>().OptionalSubscriber();
        container.DeclareSignal<GameGestureSignal>().OptionalSubscriber();
        container.DeclareSignal<CurrencyAddPopupSignal>().OptionalSubscriber();
        container.DeclareSignal<CrossedWinSignal>().OptionalSubscriber();
    }
}
