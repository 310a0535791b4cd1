using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>Installs the selector input with its two layer masks (what can be grabbed, what it is dragged over) and its plane.</summary>
public sealed class SelectorInputInstaller : AssetInstaller
{
    public enum LayerType
    {
        Selection = 0,
        Floor = 1,
    }

    public enum PlaneID
    {
        Default = 0,
    }

    public enum FloorPlane
    {
        /// <summary>Pieces move in x and y; their z stays.</summary>
        XY = 0,

        /// <summary>Pieces move in x and z; their y stays.</summary>
        XZ = 1,
    }

    public LayerMask selectionLayer;
    public LayerMask floorLayer;
    public FloorPlane plane;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LayerMask>().WithId(LayerType.Selection).FromInstance(selectionLayer).WhenInjectedInto<SelectorInput>();
        container.Bind<LayerMask>().WithId(LayerType.Floor).FromInstance(floorLayer).WhenInjectedInto<SelectorInput>();
        container.Bind<FloorPlane>().WithId(PlaneID.Default).FromInstance(plane).WhenInjectedInto<SelectorInput>();
        container.BindInterfacesAndSelfTo<SelectorInput>().AsSingle().NonLazy();
    }
}
