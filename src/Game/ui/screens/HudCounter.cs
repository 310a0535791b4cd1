using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Halvex;

/// <summary>
/// Placed in a level type's rig: how the HUD's entity counter looks for this kind of level (the badge colour and
/// the icon on it), or that the level has no counter. The count itself arrives through the storage's current and
/// total entities (<see cref="EntityUpdateSignal"/>), whatever the type.
/// </summary>
public sealed class HudCounter : Component
{
    public bool visible = true;
    public Color color = new(1f, 0.82f, 0.25f);
    public IconKind icon = IconKind.None;
    public Color iconColor = Color.White;
}
