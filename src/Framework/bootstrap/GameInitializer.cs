using Corvane.Framework.Native;
using Engine.Core;

namespace Corvane.Framework;

/// <summary>
/// Creates the framework services once per process, in a fixed order, and registers them in the service locator.
/// Sits in the first scene; a level scene opened on its own creates it from the bootstrap template.
/// </summary>
public sealed partial class GameInitializer : Component
{
    public const string ManagersObjectName = "Managers";
    public const string SaveFileName = "SaveData";

    private const string _configFilesPath = "Config";

    private static bool _initialized;

    [Serialized]
    private bool _initializeAnalytics = true;

    public bool InitializeAnalytics
    {
        get => _initializeAnalytics;
        set => _initializeAnalytics = value;
    }

    internal static bool Initialized => _initialized;

    protected override void Awake()
    {
        if (_initialized)
            return;
        FrameworkHost.Attach(Runtime);

        var eventManager = new EventManager();
        var saveSystem = new SaveSystemJson(Runtime.DataPath, SaveFileName, false, 1.0f, () => Runtime.Clock.RealtimeSinceStartupAsDouble, Runtime.DataReadOnly);
        var sessionTracker = new SessionTracker(saveSystem);
        if (_initializeAnalytics)
            CreateAnalytics(eventManager, sessionTracker);

        var managers = new GameObject(Runtime, ManagersObjectName, Runtime.Scenes.PersistentScene);
        var customUserId = new CustomUserIdManager(saveSystem, OnCustomUserIdGenerated, DeviceIdentifier.ForDirectory(Runtime.DataPath));
        customUserId.GenerateCustomUserId();
        managers.AddComponent<ApplicationStateReader>().Init(eventManager);
        var nativePlugin = new NativePlugin(saveSystem, true);

        var services = ServiceLocator.Instance;
        services.RegisterService<IEventManager>(eventManager);
        services.RegisterService<ISaveSystem>(saveSystem);
        services.RegisterService<ISessionTracker>(sessionTracker);
        services.RegisterService(nativePlugin);

        // Marked here as well as at start: a second bootstrap created in this same frame must not count the start again.
        _initialized = true;
    }

    protected override void Start() => _initialized = true;

    internal static void ResetForTests()
    {
        _initialized = false;
        Analytics = null;
        DebugConsoleData = null;
    }
}
