using Engine.Injection;

namespace Halvex;

/// <summary>
/// The scope of a level scene: its level manager and confetti as the one of each in the scene, the per-object
/// lookups of the sorting game (each receiver gets the component found from its own object), and the sorting
/// game's signals, which end with the scene.
/// </summary>
public sealed class LevelInstaller : ComponentInstaller
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelManager>().FromComponentInHierarchy(includeInactive: true).AsSingle();
        container.Bind<ConfettiTag>().FromComponentInHierarchy(includeInactive: true).AsSingle();

        var fillCheckerContracts = new[] { typeof(IFillChecker) }.Concat(typeof(IFillChecker).GetInterfaces()).ToArray();
        container.Bind(fillCheckerContracts).FromComponentInReceiverChildren(includeInactive: true);
        container.Bind<BlinkOutline>().FromComponentInReceiverChildren(includeInactive: true);
        container.Bind<ScalePuncher>().FromComponentInReceiverChildren(includeInactive: true);

        container.DeclareSignal<GameSignals.ReceiverFilledSignal>().OptionalSubscriber();
        container.DeclareSignal<GameSignals.WrongReceiveSignal>().OptionalSubscriber();
        container.DeclareSignal<GameSignals.CorrectReceiveSignal>().OptionalSubscriber();
        container.DeclareSignal<GameSignals.ShapeHitSignal>().OptionalSubscriber();
    }
}
