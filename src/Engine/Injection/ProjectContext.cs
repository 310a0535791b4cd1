namespace Engine.Injection;

/// <summary>
/// On the project object (a template copied once into the persistent scene): the installers of the project-wide
/// scope. Components on the project object and below it are injected from that scope and live for the whole run.
/// </summary>
public sealed class ProjectContext : ContextComponent
{
}
