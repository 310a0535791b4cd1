namespace Corvane.Framework;

public enum CustomUserIdType
{
    CloudBasedId = 0,
    DeviceUniqueIdentifier = 1,
}

public interface ICustomUserIdManager
{
    void GenerateCustomUserId();
}

/// <summary>
/// Produces the player's anonymous id: the stored one, or the SHA-256 of the device identifier. The raw device
/// identifier is never stored or reported; only its digest is.
/// </summary>
public sealed class CustomUserIdManager : ICustomUserIdManager
{
    private readonly ISaveSystem _saveSystem;
    private readonly Action<string, CustomUserIdType>? _customUserIdGeneratedCallback;
    private readonly IDeviceIdentifierSource _deviceIdentifier;
    private readonly string customUserIdKey = "customUserId";
    private bool idCreated;

    public CustomUserIdManager(ISaveSystem saveSystem, Action<string, CustomUserIdType>? callback = null, IDeviceIdentifierSource? deviceIdentifier = null)
    {
        ArgumentNullException.ThrowIfNull(saveSystem);
        _saveSystem = saveSystem;
        _customUserIdGeneratedCallback = callback;
        _deviceIdentifier = deviceIdentifier ?? DeviceIdentifier.ForDirectory(null);
    }

    /// <summary>Once per object: reads or computes the id, reports it to the callback and stores it.</summary>
    public void GenerateCustomUserId()
    {
        if (idCreated)
            return;
        string? stored = _saveSystem.HasKey(customUserIdKey) ? _saveSystem.GetValue<string>(customUserIdKey) : null;
        string id = string.IsNullOrEmpty(stored) ? StringUtils.sha256_hash(_deviceIdentifier.GetDeviceUniqueIdentifier()) : stored;
        _customUserIdGeneratedCallback?.Invoke(id, CustomUserIdType.DeviceUniqueIdentifier);
        _saveSystem.SetValue(customUserIdKey, id);
        idCreated = true;
    }
}
