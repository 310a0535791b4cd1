using System.Reflection;
using Engine.Content;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The content folder this runtime reads scenes, templates and assets from; null until <see cref="UseContent"/>.</summary>
    public ContentDatabase? Content => GetFeature<ContentDatabase>();

    /// <summary>
    /// Reads content from <paramref name="rootDirectory"/>: project settings (layers, tags) first, then the build
    /// list into the scene manager, whose paths resolve to scene files from then on. <paramref name="assemblies"/>
    /// are where component and asset types live, beyond those already loaded.
    /// </summary>
    public ContentDatabase UseContent(string rootDirectory, params Assembly[] assemblies)
    {
        var content = new ContentDatabase(this, rootDirectory, new ContentTypeRegistry(assemblies));
        content.LoadProjectSettings();
        foreach (var entry in content.ReadBuildList())
            Scenes.AddToBuild(entry.Name, entry.Path);
        Scenes.BuilderResolver = content.ResolveSceneBuilder;
        SetFeature(content);
        return content;
    }
}
