namespace Engine.Haptics;

/// <summary>The haptics device of a runtime: whatever the backend installed, or none.</summary>
public static class Haptics
{
    public static IHapticsDevice DeviceOf(Runtime runtime) => runtime.GetFeature<IHapticsDevice>() ?? NoHaptics.Instance;

    /// <summary>What a desktop window offers: rumble on the first gamepad while one is connected.</summary>
    public static IHapticsDevice CreateDesktop() => new DesktopHaptics(new RaylibGamepadRumble());

    /// <summary>Installs <paramref name="device"/> for <paramref name="runtime"/> (the window backend, a test).</summary>
    public static void Use(Runtime runtime, IHapticsDevice device) => runtime.SetFeature(device);
}
