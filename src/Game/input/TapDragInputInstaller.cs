using Engine.Core;
using Engine.Injection;

namespace Halvex;

/// <summary>
/// Installs the tap-drag input with its two masks (what the pointer ray can hit at all, which of that can be
/// grabbed) and declares its three signals, each allowed to go unheard.
/// </summary>
public sealed class TapDragInputInstaller : AssetInstaller
{
    public enum LayerType
    {
        Selection = 0,
        Object = 1,
    }

    /// <summary>A press on a grabbable object.</summary>
    public sealed class TapTransformSignal
    {
        public Transform? TapTransform;
        public System.Numerics.Vector3 TapPosition;
    }

    /// <summary>Every held frame whose ray hits something: what is under the cursor and where.</summary>
    public sealed class DraggingTransformSignal
    {
        public TapDragInput.CursorOver CursorOver;
        public Transform? DraggingTransform;
        public System.Numerics.Vector3 DragPosition;
    }

    /// <summary>The pointer went up, whether or not anything was grabbed.</summary>
    public sealed class DragEndSignal
    {
    }

    public LayerMask selectionLayer;
    public LayerMask objectLayer;

    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<TapDragInput>().AsSingle().NonLazy();
        container.Bind<LayerMask>().WithId(LayerType.Selection).FromInstance(selectionLayer).WhenInjectedInto<TapDragInput>();
        container.Bind<LayerMask>().WithId(LayerType.Object).FromInstance(objectLayer).WhenInjectedInto<TapDragInput>();
        container.DeclareSignal<TapTransformSignal>().OptionalSubscriber();
        container.DeclareSignal<DraggingTransformSignal>().OptionalSubscriber();
        container.DeclareSignal<DragEndSignal>().OptionalSubscriber();
    }
}
