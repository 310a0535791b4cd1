using System.Reflection;

namespace Corvane.Framework.Analytics;

/// <summary>The application's version string and package identifier as the services receive them.</summary>
public readonly record struct AppIdentity(string Version, string PackageId)
{
    private static AppIdentity? _entry;

    /// <summary>
    /// From the entry assembly: its informational version without the build metadata ("1.2.0" of "1.2.0+abc123"),
    /// and "com.corvane." followed by its lower-case name.
    /// </summary>
    public static AppIdentity FromEntryAssembly() => _entry ??= From(Assembly.GetEntryAssembly() ?? typeof(AppIdentity).Assembly);

    public static AppIdentity From(Assembly assembly)
    {
        var name = assembly.GetName();
        string? version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(version))
            version = name.Version?.ToString(3) ?? "0.0.0";
        int plus = version.IndexOf('+');
        if (plus >= 0)
            version = version[..plus];
        return new AppIdentity(version, "com.corvane." + (name.Name ?? "app").ToLowerInvariant());
    }
}
