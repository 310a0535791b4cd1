/*
 * Loads content through the real content pipeline without a window and checks what comes out. One
 * test finds the source tree's content folder, registers the demo scene, runs it and looks for the
 * kinds of renderer it should show. The other writes a faulty asset to a temporary folder and
 * checks that loading it explains what is wrong. The first depends on files in the source tree, so
 * editing the demo scene can make it fail.
 */
using Engine.Content;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DemoContentTests
{
    /// <summary>
    /// The same string finds the scene in the content folder and serves as the name it is
    /// registered and loaded under.
    /// </summary>
    private const string DemoScene = "Demo/Scenes/RenderingDemo";

    private static string Root
    {
        get
        {
            // Tests run from a build output folder, so the search climbs parent by parent until it
            // meets the solution file. Past the drive's root, Parent is null and the loop ends in
            // the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Halvex.sln")))
                    return Path.Combine(dir.FullName, "content");
            }

            throw new DirectoryNotFoundException("The source tree is not above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void Demo_scene_from_content_builds_headless_with_everything_it_shows()
    {
        using var host = new HeadlessHost();
        var content = host.Runtime.UseContent(Root);
        // LoadScene looks the scene up by name, so its builder has to be registered first.
        host.Runtime.Scenes.Register(DemoScene, content.ResolveSceneBuilder(DemoScene));
        host.Runtime.Scenes.LoadScene(DemoScene);
        // Running some frames gives the particle system time to emit; the check for live confetti
        // below needs it.
        host.RunFrames(30);

        Assert.NotNull(Camera.GetMain(host.Runtime));
        var world = RenderWorld.Of(host.Runtime);
        Assert.Equal(BuiltInShaders.SkyboxGradient, world.Settings.Skybox?.Shader.Name);
        var renderers = world.AllRenderers;
        var meshes = renderers.OfType<MeshRenderer>().ToList();
        // The pattern rejects a missing mesh as well as an empty one, and the hierarchy path in
        // the message tells which object was at fault.
        Assert.All(meshes, m => Assert.True(m.Mesh is { VertexCount: > 0 }, m.GameObject.HierarchyPath));
        var balls = meshes.Where(m => m.GameObject.Name == "Ball").ToList();
        Assert.True(balls.Count >= 20);
        Assert.All(balls, b => Assert.Equal(1f, b.SharedMaterial!.GetFloat(ShaderIds.Gloss)));
        Assert.Contains(renderers, r => r is ParticleSystem { ParticleCount: > 0, renderMode: ParticleRenderMode.Confetti });
        Assert.Contains(renderers, r => r is LineRenderer);
        Assert.Contains(renderers, r => r is TextMesh { text: "LEVEL 3" });
        Assert.Contains(renderers, r => r is SpriteRenderer { sprite.Width: 64 });
    }

    [Theory]
    [InlineData("""{ "type": "Engine.Rendering.Material", "fields": { "shader": "Toon/Nope" } }""", "no shader named 'Toon/Nope'")]
    [InlineData("""{ "type": "Engine.Rendering.Texture", "fields": { "generator": "Plasma" } }""", "unknown texture generator 'Plasma'")]
    public void Broken_render_assets_fail_with_the_reason(string json, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("halvex-content-");
        try
        {
            // The file name matters twice: the asset is loaded by it without the extension, and
            // the error has to mention it in full.
            File.WriteAllText(Path.Combine(dir.FullName, "Broken.json"), json);
            // Declared inside the try block, the host is disposed before the finally block deletes
            // the folder it reads from.
            using var host = new HeadlessHost();
            var content = host.Runtime.UseContent(dir.FullName);
            // Assert.Throws accepts this exact exception type, so a different error leaking out of
            // the loader fails the test.
            var e = Assert.Throws<ContentException>(() => content.Load<Engine.Content.Asset>("Broken"));
            Assert.Contains(reason, e.Message);
            Assert.Contains("Broken.json", e.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
