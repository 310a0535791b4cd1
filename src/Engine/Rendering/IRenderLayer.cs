namespace Engine.Rendering;

/// <summary>
/// Something drawn over the 3D frame and its image effects, inside the window backend's frame (UI canvases,
/// the debug console). Layers draw in ascending <see cref="Order"/>.
/// </summary>
public interface IRenderLayer
{
    int Order { get; }

    void Draw(Runtime runtime);
}
