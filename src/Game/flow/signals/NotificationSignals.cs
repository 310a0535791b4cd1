using System.Numerics;

namespace Halvex;

// Project-scope notifications, declared with an optional subscriber: firing one with nobody listening is normal.
// Signals without fields only say that something changed; listeners read the current value from StorageManager.

/// <summary>How much of the level is done, 0..1: a progress bar value, not an increment.</summary>
public sealed class ProgressUpdateSignal
{
    public float Progress;
}

public sealed class GameMessageSignal
{
    public string Message = string.Empty;
    public Vector4 TextColor = Vector4.One;
}

/// <summary>A floating text at a world position.</summary>
public sealed class GamePopupSignal
{
    public Vector3 WorldPosition;
    public string Message = string.Empty;
    public Vector4 TextColor = Vector4.One;
}

/// <summary>The current score was set (read <see cref="StorageManager.CurrentScore"/>).</summary>
public sealed class ScoreUpdateSignal
{
}

/// <summary>The coin balance may have changed (read <see cref="StorageManager.Currency"/>).</summary>
public sealed class CurrencyUpdateSignal
{
}

/// <summary>The current or total entity count was set (read <see cref="StorageManager.CurrentEntity"/> and <see cref="StorageManager.TotalEntities"/>).</summary>
public sealed class EntityUpdateSignal
{
}

/// <summary>A gesture hint to show at a screen position.</summary>
public sealed class GameGestureSignal
{
    public GameGestureUI.GestureType GestureType;
    public Vector3 ScreenPosition;
}

/// <summary>Coins appear at a world position and fly to the counter, which credits them on arrival.</summary>
public sealed class CurrencyAddPopupSignal
{
    public Vector3 WorldPosition;
    public int CurrencyValue;
}

/// <summary>The runner crossed the winning line; listened to, though nothing fires it yet.</summary>
public sealed class CrossedWinSignal
{
}
