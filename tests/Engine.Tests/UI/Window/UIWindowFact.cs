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

/// <summary>raylib has one global window: window tests never run in parallel with each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UIWindowCollection
{
    public const string Name = "UI window";
}
