namespace Engine.Tests.UI.Window;

/// <summary>A fact that needs a display (Xvfb in CI): skipped when DISPLAY is unset, since raylib cannot open a window then.</summary>
public sealed class UIWindowFactAttribute : FactAttribute
{
    public UIWindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
            return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run under xvfb-run to include window tests.";
    }
}

/// <summary>raylib has one global window: window tests never run in parallel with each other, and share one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UIWindowCollection : ICollectionFixture<UIWindowCollection.SharedWindow>
{
    public const string Name = "UI window";

    /// <summary>Closes the shared window when the collection is done, before other window tests open their own.</summary>
    public sealed class SharedWindow : IDisposable
    {
        public void Dispose() => UIWindowHarness.CloseSharedWindow();
    }
}
