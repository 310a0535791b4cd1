/*
 * Loads the sample content through a headless host. SampleFiles lists the scene and template files
 * below the content root and hands each path to a test that checks it by itself, while another
 * test loads the sample scene in full and inspects the placed objects. When no content root is
 * found, Root throws, so the tests fail rather than pass with nothing checked.
 */
using System.Numerics;
using Engine.Content;
using Engine.Hosting;

namespace Engine.Tests.Content;

/// <summary>
/// The engine's samples (content/Samples/Scenes and Templates) use engine types only, so the engine's own tests can
/// read them. The game's samples beside them (content/Samples/Input, ...) are checked with the rest of the content.
/// </summary>
public class SampleContentTests
{
    private static string Root => ContentPaths.FindRoot() ?? throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);

    public static TheoryData<string> SampleFiles()
    {
        var data = new TheoryData<string>();
        using var host = new HeadlessHost();
        foreach (var path in new ContentDatabase(host.Runtime, Root).EnumerateFiles())
        {
            // The ordinal prefixes rely on EnumerateFiles returning paths relative to the root
            // with forward slashes.
            if (path.StartsWith("Samples/Scenes/", StringComparison.Ordinal) || path.StartsWith("Samples/Templates/", StringComparison.Ordinal))
                data.Add(path);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SampleFiles))]
    public void Sample_file_loads(string path)
    {
        using var host = new HeadlessHost();
        new ContentDatabase(host.Runtime, Root).Check(path);
    }

    [Fact]
    public void Sample_scene_places_template_copies()
    {
        using var host = new HeadlessHost();
        var content = host.Runtime.UseContent(Root);
        host.Runtime.Scenes.AddToBuild("Sample", "Samples/Scenes/Sample");
        host.Runtime.Scenes.LoadScene("Sample");
        host.Frame();

        var scene = host.Runtime.Scenes.ActiveScene!;
        var crate = scene.FindRoot("Crate 2")!;
        Assert.Equal(new[] { "Lid", "Label", "Sticker" }, crate.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new Vector3(0.5f), crate.Transform.LocalScale);
        Assert.Equal(2, scene.FindRoot("Floor")!.Layer);
        // The scene has to hold a copy; placing the loaded template itself would fail here.
        Assert.NotSame(content.LoadTemplate("Samples/Templates/Crate"), scene.FindRoot("Crate 1"));
    }
}
