using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Ropes;

namespace Halvex_Rope;

/// <summary>
/// The rope module's part of a level scope: a rope solver made from its template, the shared blueprint, the rope
/// material (for the connector only), the connector under its interface, and each rope component found on its
/// requester's own object.
/// </summary>
public sealed class RopeSolverInstaller : AssetInstaller
{
    public GameObject? solverTemplate;
    public RopeBlueprint? ropeBlueprint;
    public Material? ropeMaterial;

    public override void InstallBindings(DiContainer container)
    {
        if (solverTemplate is null)
            throw new InvalidOperationException("RopeSolverInstaller needs a solverTemplate holding a RopeSolver.");
        container.Bind<RopeSolver>().FromComponentInNewTemplate(solverTemplate).AsSingle().NonLazy();
        container.Bind<RopeBlueprint>().FromInstance(ropeBlueprint ?? new RopeBlueprint());
        container.Bind<Material>().FromInstance(ropeMaterial ?? Material.Create(BuiltInShaders.ToonLit)).WhenInjectedInto<RopeConnector>();
        container.BindInterfacesAndSelfTo<RopeConnector>().AsSingle();
        container.Bind<RopeActor>().FromComponentOnReceiver().AsTransient();
        container.DeclareSignal<RopeSignals.RopeCutSignal>().OptionalSubscriber();
    }
}
