namespace Corvane.Framework;

/// <summary>Resets the framework's process-wide state, so tests that start the game can each begin from a fresh process's view.</summary>
internal static class FrameworkTesting
{
    internal static void ResetStatics()
    {
        EventManager.ResetForTests();
        ServiceLocator.ResetForTests();
        OnlyOneInstanceOfThisTemplate.ResetForTests();
        MainThreadDispatcher.ResetForTests();
        FrameworkHost.ResetForTests();
        GameInitializer.ResetForTests();
        Analytics.DebugConsoleOptions.ResetForTests();
        Native.NativePlugin.UseImplementation(null);
        Native.AndroidNative.ResetForTests();
    }
}
