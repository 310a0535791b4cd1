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

    /// <summary>
    /// Dresses a counter (the HUD's, the win screen's) as the loaded level's type asks; a level without a say keeps
    /// the authored look.
    /// </summary>
    public static void Dress(Engine.Runtime runtime, GameObject? row, UIGraphic? badge, UIIcon? glyph)
    {
        if (runtime.FindObjectOfType<HudCounter>(includeInactive: true) is not { } counter)
            return;
        row?.SetActive(counter.visible);
        if (badge is not null)
            badge.color = counter.color;
        if (glyph is not null)
        {
            glyph.kind = counter.icon;
            glyph.color = counter.iconColor;
        }
    }
}
