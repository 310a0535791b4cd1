using Engine.Content;
using Engine.Rendering;

namespace Halvex_Rope;

/// <summary>How the ropes of a connector network look and behave.</summary>
public sealed class ConnectorProperties : Asset
{
    /// <summary>Not read by the module.</summary>
    public int id;

    public Color color = Color.White;

    public Material? material;

    /// <summary>The rope's stretching scale: below 1 a rope pulls its two anchors together.</summary>
    public float stretchingScale = 0.5f;

    /// <summary>Thickness scale of the rope's tube.</summary>
    public float thickness = 1.5f;
}
