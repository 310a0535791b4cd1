namespace Corvane.Framework.Native;

/// <summary>What only the host operating system can do: haptic pulses and screen metrics.</summary>
public interface INativeBase
{
    void Initialize();

    int GetScreenScaleFactor();

    int GetScreenWidth();

    int GetScreenHeight();

    void HapticNotification(int type);

    void HapticSelection();

    void HapticImpact(int type);

    bool HapticSupport();

    void HapticCancel();
}

public enum HapticNotificationFeedback
{
    Success = 0,
    Warning = 1,
    Error = 2,
}

public enum HapticImpactFeedback
{
    Light = 0,
    Medium = 1,
    Heavy = 2,
}
