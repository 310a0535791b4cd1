using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>Installs the tap transform input with its mask and declares its signal, allowed to go unheard.</summary>
public sealed class TapTransformInstaller : AssetInstaller
{
    /// <summary>A tapped object.</summary>
    public sealed class TapTransformSignal
    {
        public Transform? TapTransform;
    }

    public LayerMask selectionLayer;

    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<TapTransform>().AsSingle().NonLazy();
        container.Bind<LayerMask>().FromInstance(selectionLayer).WhenInjectedInto<TapTransform>();
        container.DeclareSignal<TapTransformSignal>().OptionalSubscriber();
    }
}
