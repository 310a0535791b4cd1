using Engine.Core;

namespace Corvane.Framework;

/// <summary>
/// Base of a component that exists once per process. The first one created becomes the instance; later ones
/// remove themselves (their component or their whole object). Reading <see cref="instance"/> creates one when
/// there is none, except once the application has begun quitting.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>, new()
{
    private static T? msInstance;
    private static bool applicationQuit;

    public enum DestroyStrategy
    {
        /// <summary>A surplus instance removes only its own component.</summary>
        COMPONENT = 0,

        /// <summary>A surplus instance removes its whole object.</summary>
        WHOLE_OBJECT = 1,
    }

    public static T? instance
    {
        get
        {
            if (msInstance is not null || applicationQuit || FrameworkHost.IsQuitting)
                return msInstance;
            var runtime = FrameworkHost.Runtime
                ?? throw new InvalidOperationException($"{typeof(T).Name} has no instance and no runtime is attached to create one in.");
            var created = new T();
            var scene = created.isPersistent() ? runtime.Scenes.PersistentScene : runtime.Scenes.ActiveScene ?? runtime.Scenes.CreateScene("Untitled");
            var obj = new GameObject(runtime, "<" + typeof(T).FullName + ">", scene);

            // In a running scene Awake runs here and claims the instance.
            obj.AddComponent(created);
            msInstance ??= created;
            return msInstance;
        }
    }

    /// <summary>True when this component is the current instance.</summary>
    protected bool IsInstance => ReferenceEquals(msInstance, this);

    protected virtual DestroyStrategy multipleInstanceDestroyStrategy => DestroyStrategy.COMPONENT;

    protected virtual bool isPersistent() => true;

    protected override void Awake()
    {
        if (msInstance is null)
        {
            msInstance = (T)this;
            if (isPersistent())
                Runtime.DontDestroyOnLoad(GameObject);
            return;
        }

        if (ReferenceEquals(msInstance, this))
            return;
        if (multipleInstanceDestroyStrategy == DestroyStrategy.WHOLE_OBJECT)
            Runtime.Destroy(GameObject);
        else
            Runtime.Destroy(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(msInstance, this))
            msInstance = null;
    }

    protected override void OnApplicationQuit() => applicationQuit = true;

    internal static bool ApplicationQuitting => applicationQuit;

    internal static void ResetForTests()
    {
        msInstance = null;
        applicationQuit = false;
    }
}
