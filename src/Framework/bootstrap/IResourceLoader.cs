namespace Corvane.Framework;

/// <summary>The application's built-in resources by path ("Config/AnalyticsConfig"); the content loader provides it as a runtime feature.</summary>
public interface IResourceLoader
{
    /// <summary>The resource at <paramref name="path"/> as <typeparamref name="T"/>, or null when there is none of that type.</summary>
    T? Load<T>(string path) where T : class;
}
