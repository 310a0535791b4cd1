using Engine.Content;

namespace Engine.Media;

/// <summary>A piece of footage a <see cref="VideoPlayer"/> plays: how long it runs and what it shows at a moment.</summary>
public abstract class VideoClip : Asset
{
    /// <summary>Running time in seconds.</summary>
    public abstract float Length { get; }

    /// <summary>Draws the frame at <paramref name="time"/> seconds over the whole screen; called inside the window's frame.</summary>
    public abstract void DrawFrame(float time, int screenWidth, int screenHeight);
}
