using Engine.Injection;

namespace Halvex;

/// <summary>
/// The sorting game's part of a level scene's scope: the per-object lookups (each basket gets the fill checker
/// found from its own object, each piece its blink, each pipe its punch) and the sorting signals, which end with
/// the scene. Listed in the scene context beside the generic <see cref="LevelInstaller"/>.
/// </summary>
public sealed class SortingInstaller : AssetInstaller
{
    public override void InstallBindings(DiContainer container)
    {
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
