using Engine.Core;
using Engine.UI;

namespace Halvex;

/// <summary>An authoring tool: puts one font on every active text of the loaded scenes.</summary>
public sealed class GlobalUI : Component
{
    /// <returns>How many texts changed font.</returns>
    public int SetFont(UIFont fontAsset)
    {
        ArgumentNullException.ThrowIfNull(fontAsset);
        var texts = Runtime.FindObjectsOfType<UIText>();
        foreach (var text in texts)
            text.font = fontAsset;
        return texts.Count;
    }
}
