using Corvane.Framework;
using Engine.Content;
using Engine.Core;

namespace App;

/// <summary>The framework's built-in resources served from the content folder: assets, templates, or a template's root component.</summary>
internal sealed class ContentResources(ContentDatabase content) : IResourceLoader
{
    public T? Load<T>(string path) where T : class
    {
        if (!content.Exists(path))
            return null;
        if (typeof(T) == typeof(GameObject))
            return content.LoadTemplate(path) as T;
        if (typeof(Component).IsAssignableFrom(typeof(T)))
            return content.LoadTemplate(path).GetComponent<T>();
        return content.Load<Asset>(path) as T;
    }
}
