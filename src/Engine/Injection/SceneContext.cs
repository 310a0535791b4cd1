namespace Engine.Injection;

/// <summary>Placed once in a scene: the installers its scope runs when the scene loads.</summary>
public sealed class SceneContext : ContextComponent
{
}
