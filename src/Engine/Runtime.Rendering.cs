using Engine.Rendering;

namespace Engine;

public sealed partial class Runtime
{
    /// <summary>The enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public Camera? MainCamera => Camera.GetMain(this);

    /// <summary>Cameras, renderers, effects and the scene's sky and light.</summary>
    public RenderWorld Rendering => RenderWorld.Of(this);
}
