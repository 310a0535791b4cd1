using System.Numerics;

namespace Halvex;

// Project-scope notifications, declared with an optional subscriber: firing one with nobody listening is normal.
// They are structs, so firing one allocates nothing in play.
// Signals without fields only say that something changed; listeners read the current value from StorageManager.

/// <summary>How much of the level is done, 0..1: a progress bar value, not an increment.</summary>
public struct ProgressUpdateSignal
{
    public float Progress;
}

public struct GameMessageSignal
{
    public GameMessageSignal()
    {
    }

    public string Message = string.Empty;
    public Vector4 TextColor = Vector4.One;
}

/// <summary>A floating text at a world position.</summary>
public struct GamePopupSignal
{
    public GamePopupSignal()
    {
    }

    public Vector3 WorldPosition;
    public string Message = string.Empty;
    public Vector4 TextColor = Vector4.One;
}

/// <summary>The current score was set (read <see cref="StorageManager.CurrentScore"/>).</summary>
public struct ScoreUpdateSignal
{
}

/// <summary>The coin balance may have changed (read <see cref="StorageManager.Currency"/>).</summary>
public struct CurrencyUpdateSignal
{
}

/// <summary>The current or total entity count was set (read <see cref="StorageManager.CurrentEntity"/> and <see cref="StorageManager.TotalEntities"/>).</summary>
public struct EntityUpdateSignal
{
}

/// <summary>A gesture hint to show at a screen position.</summary>
public struct GameGestureSignal
{
    public GameGestureUI.GestureType GestureType;
    public Vector3 ScreenPosition;
}

/// <summary>Coins appear at a world position and fly to the counter, which credits them on arrival.</summary>
public struct CurrencyAddPopupSignal
{
    public Vector3 WorldPosition;
    public int CurrencyValue;
}

/// <summary>The runner crossed the winning line; listened to, though nothing fires it yet.</summary>
public struct CrossedWinSignal
{
}
