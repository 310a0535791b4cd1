using Engine.Content;

namespace App.Tests;

/// <summary>A copy of the shipped content folder, for a test to spoil or retune and play with --content.</summary>
internal static class ContentCopy
{
    public static void To(string destination)
    {
        var source = ContentPaths.FindRoot() ?? throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(destination, Path.GetRelativePath(source, dir)));
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(destination, Path.GetRelativePath(source, file)));
    }
}
