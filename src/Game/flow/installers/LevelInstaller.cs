using Engine.Injection;
using Engine.Physics;

namespace Halvex;

/// <summary>
/// The generic scope of a level scene, whatever its type: its level manager and confetti as the one of each in the
/// scene, and a component's own body looked up from its object. A level type adds its own bindings and signals with
/// an installer of its own, listed beside this one in the scene's context.
/// </summary>
public sealed class LevelInstaller : ComponentInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<ConfettiTag>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<Rigidbody>().FromComponentOnReceiver();
    }
}
