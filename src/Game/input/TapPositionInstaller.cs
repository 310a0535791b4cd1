using System.Numerics;
using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>Installs a tap position input built with its mask and declares its signal, allowed to go unheard.</summary>
public sealed class TapPositionInstaller : AssetInstaller
{
    /// <summary>Where the tapped object stands (its transform's world position, not the hit point).</summary>
    public sealed class TapPositionSignal
    {
        public Vector3 Position;
    }

    public LayerMask selectionLayer;

    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<TapPosition>().FromInstance(new TapPosition(selectionLayer)).AsSingle().NonLazy();
        container.DeclareSignal<TapPositionSignal>().OptionalSubscriber();
    }
}
