using Engine.Core;
using Engine.Injection;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The scopes of dependency injection, once <see cref="UseInjection"/> turned it on.</summary>
    public ContainerRoot? Injection => GetFeature<ContainerRoot>();

    /// <summary>
    /// Turns on dependency injection: from now on every scene that loads gets a scope whose parent is the project
    /// scope. <paramref name="projectTemplate"/> is copied once into the persistent scene and carries the
    /// <see cref="ProjectContext"/>; <paramref name="installProject"/> adds project bindings from code. Call before
    /// the first scene loads.
    /// </summary>
    public ContainerRoot UseInjection(GameObject? projectTemplate = null, Action<DiContainer>? installProject = null)
    {
        if (Injection is not null)
            throw new InvalidOperationException("Dependency injection is already on for this runtime.");
        var root = new ContainerRoot(this, projectTemplate, installProject);
        SetFeature(root);
        return root;
    }
}
