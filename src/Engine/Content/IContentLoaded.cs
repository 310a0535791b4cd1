namespace Engine.Content;

/// <summary>
/// For components and assets that need work once their authored fields are set (derived tables, checks).
/// Called once per loaded copy, after every field of the file (template overrides included) is set and before any
/// lifecycle hook; a template's own components get it when the template loads, instantiated copies get
/// <see cref="Core.Component.OnCloned"/> instead. Throw <see cref="ContentException"/> to reject the data: the
/// loader adds the file, object and component to the message.
/// </summary>
public interface IContentLoaded
{
    void OnContentLoaded(ContentDatabase content);
}
