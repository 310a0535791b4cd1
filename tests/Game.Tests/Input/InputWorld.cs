using System.Numerics;
using Engine.Core;
using Engine.Injection;
using Engine.Physics;
using Engine.Scenes;
using Engine.Signals;
using Game.Tests.Sorting;

namespace Game.Tests.Input;

/// <summary>
/// A level scene built in code with the given input installers on its context, a camera at (0, 0, -10) looking
/// down +Z, and the pointer driven in world terms (a world point is pressed where the camera sees it).
/// </summary>
public sealed class InputWorld : IDisposable
{
    public const int FloorLayer = SortingWorld.FloorLayer;
    public const int ObjectLayer = SortingWorld.SelectableLayer;

    public InputWorld(Action<Scene>? build, params AssetInstaller[] installers)
        : this(1f / 60f, build, installers)
    {
    }

    public InputWorld(float frameTime, Action<Scene>? build, params AssetInstaller[] installers)
    {
        World = new SortingWorld(frameTime);
        World.Load(scene =>
        {
            var context = scene.FindRoot("Context")!.GetComponent<SceneContext>()!;
            context.installerAssets.AddRange(installers);
            build?.Invoke(scene);
        });
    }

    public SortingWorld World { get; }

    public SignalBus Bus => World.Bus;

    public T Resolve<T>() where T : class => World.Scope.Resolve<T>();

    public Vector2 Screen(Vector3 world)
    {
        var p = World.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public void Press(Vector2 screen)
    {
        World.Host.Pointer.Press(screen);
        World.Frame();
    }

    public void Move(Vector2 screen)
    {
        World.Host.Pointer.Move(screen);
        World.Frame();
    }

    public void Release()
    {
        World.Host.Pointer.Release();
        World.Frame();
    }

    public void Frame() => World.Frame();

    /// <summary>Adds a component installer of type <typeparamref name="T"/> to the scene's context.</summary>
    public static T AddInstaller<T>(Scene scene) where T : ComponentInstaller, new()
    {
        var contextObject = scene.FindRoot("Context")!;
        var installer = contextObject.AddComponent<T>();
        contextObject.GetComponent<SceneContext>()!.installers.Add(installer);
        return installer;
    }

    /// <summary>A box collider on <paramref name="layer"/>, centred at <paramref name="position"/>.</summary>
    public static GameObject Box(Scene scene, string name, int layer, Vector3 position, Vector3 size)
    {
        var box = scene.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().size = size;
        return box;
    }

    public void Dispose() => World.Dispose();
}
