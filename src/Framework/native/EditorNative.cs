namespace Corvane.Framework.Native;

/// <summary>The desktop: no haptics (though reported as supported, so preferences behave as on a phone) and the engine's screen size.</summary>
public sealed class EditorNative : INativeBase
{
    private readonly Func<(int Width, int Height)> _screenSize;

    public EditorNative(Func<(int Width, int Height)>? screenSize = null) =>
        _screenSize = screenSize ?? (static () => FrameworkHost.Runtime is { } r ? (r.ScreenWidth, r.ScreenHeight) : (0, 0));

    public void Initialize() { }

    public int GetScreenScaleFactor() => 1;

    public int GetScreenWidth() => _screenSize().Width;

    public int GetScreenHeight() => _screenSize().Height;

    public void HapticNotification(int type) { }

    public void HapticSelection() { }

    public void HapticImpact(int type) { }

    public bool HapticSupport() => true;

    public void HapticCancel() { }
}
