/*
 * Checks the content folder from two sides: the files a content database lists in the source tree
 * must load, and the framework's resource loader must serve objects from the runtime's content.
 * Root climbs from the test binaries to the folder with the solution file, ContentFiles turns the
 * paths found below it into theory cases, and each case builds a runtime of its own to check one
 * path.
 */
using App;
using Engine;
using Engine.Content;

namespace App.Tests.Content;

/// <summary>Reads every file under the source tree's content/ with the game's types; a broken file fails by name.</summary>
public class AllContentTests
{
    private static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Halvex.sln")))
                    return Path.Combine(dir.FullName, ContentPaths.FolderName);
            }

            throw new DirectoryNotFoundException("The source tree (Halvex.sln) is not above " + AppContext.BaseDirectory);
        }
    }

    public static TheoryData<string> ContentFiles()
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        // The return value is built before the using disposes the runtime, so the database still
        // has it while listing.
        return new TheoryData<string>(new ContentDatabase(runtime, Root).EnumerateFiles());
    }

    [Theory]
    [MemberData(nameof(ContentFiles))]
    public void Content_file_loads(string path)
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        var content = runtime.UseContent(Root, GameApp.ContentAssemblies());
        content.Check(path);
    }

    [Fact]
    public void Content_is_copied_beside_the_program()
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, ContentPaths.FolderName, "Samples", "Scenes", "Sample.json")));
    }
}

public class ContentResourcesTests
{
    [Fact]
    public void The_app_serves_framework_resources_from_content()
    {
        using var runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        Assert.True(GameApp.UseContent(runtime));
        var resources = runtime.GetFeature<Corvane.Framework.IResourceLoader>()!;

        var config = resources.Load<Corvane.Framework.Analytics.AnalyticsConfig>(Corvane.Framework.Analytics.AnalyticsConfig.ContentPathName);
        Assert.NotNull(config);
        // Assert.Same compares references: loading through the framework and through the runtime
        // must give one shared object, not two equal ones.
        Assert.Same(config, runtime.Content!.Load<Corvane.Framework.Analytics.AnalyticsConfig>("Config/AnalyticsConfig"));
        Assert.Null(resources.Load<Corvane.Framework.Analytics.AnalyticsConfig>("Config/Missing"));
        // An existing path asked for as another type must give null, just as the missing path
        // does.
        Assert.Null(resources.Load<ProjectSettings>(Corvane.Framework.Analytics.AnalyticsConfig.ContentPathName));
    }
}
