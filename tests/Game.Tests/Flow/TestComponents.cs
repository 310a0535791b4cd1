using Engine.Core;
using Engine.Haptics;
using Engine.Injection;
using Halvex;

namespace Game.Tests.Flow;

/// <summary>Stands in for the sorting game's basket fill logic.</summary>
public sealed class TestFillChecker : Component, IFillChecker
{
}

/// <summary>Stands in for a basket: it only receives its fill checker.</summary>
public sealed class TestReceiver : Component
{
    [Inject]
    private IFillChecker? _fillChecker = null;

    public IFillChecker? FillChecker => _fillChecker;
}

/// <summary>Stands in for the screens and the restart button of the "UI" scene.</summary>
public sealed class UIProbe : Component
{
    [Inject]
    private StorageManager? _storageManager = null;

    [Inject]
    private LevelManager? _levelManager = null;

    public StorageManager? Storage => _storageManager;

    public LevelManager? LevelManager => _levelManager;

    public void OnClick_Restart() => _levelManager?.LoadSame();
}

/// <summary>A haptics device that records what it was asked to play.</summary>
public sealed class RecordingHaptics(bool supported) : IHapticsDevice
{
    public List<(HapticTypes Type, bool Fallback)> Played { get; } = new();

    public bool IsSupported => supported;

    public void Play(HapticTypes type, bool vibrationFallback) => Played.Add((type, vibrationFallback));
}
