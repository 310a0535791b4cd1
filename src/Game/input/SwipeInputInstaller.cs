using Engine.Injection;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Declares the swipe signal. It keeps the bus's default rule: a level that installs a swipe input and never
/// listens to it is worth the warning.
/// </summary>
public sealed class SwipeInputInstaller : AssetInstaller
{
    /// <summary>One recognised swipe.</summary>
    public sealed class SwipeGestureSignal
    {
        public Swipe SwipeDirection;
    }

    /// <summary>Also binds a <see cref="DragSwipeInput"/>; without it the scope only relays the gesture listeners' swipes.</summary>
    public bool dragSwipe;

    public override void InstallBindings(DiContainer container)
    {
        container.DeclareSignal<SwipeGestureSignal>();
        if (dragSwipe)
            container.BindInterfacesAndSelfTo<DragSwipeInput>().AsSingle().NonLazy();
    }
}
