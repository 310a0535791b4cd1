using Engine;
using Engine.UI;

namespace Halvex;

/// <summary>Where this frame's press landed, for the game code that must leave presses on the UI to the UI.</summary>
public static class PointerPress
{
    /// <summary>
    /// Whether the press landed on an interactive UI element (a button, a toggle, a draggable) or on a screen that
    /// blocks the world (the debug console, the pause panel), or was held while the level scene replaced the last
    /// one: such a press belongs to the UI, not to the level. World input reading <c>GetMouseButton*</c> never sees
    /// these strokes at all; this is for code that reads the raw pointer.
    /// </summary>
    public static bool IsOnControl(Runtime runtime)
    {
        if (runtime.Input.PointerOverUI || runtime.Input.StrokeClaimed)
            return true;
        var press = runtime.GetFeature<UIEventSystem>()?.CurrentPress;
        return press is not null && (press.PointerPress is not null || press.PointerDrag is not null);
    }
}
