using Engine.Core;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// The level's backdrop style: <see cref="EnvironmentStyle.Alley"/> shows the floor and back wall, while
/// <see cref="EnvironmentStyle.Abstract"/> hides them and lets the sky stand behind the pieces. Colliders are not touched.
/// </summary>
public sealed class EnvironmentChanger : Component
{
    public enum EnvironmentStyle
    {
        Abstract = 0,
        Alley = 1,
    }

    public EnvironmentStyle environmentStyle;
    public MeshRenderer? floorRenderer;
    public MeshRenderer? backWallRenderer;

    protected override void Start()
    {
        bool? show = environmentStyle switch
        {
            EnvironmentStyle.Alley => true,
            EnvironmentStyle.Abstract => false,
            _ => null,
        };
        if (show is not { } visible)
            return;
        if (floorRenderer is not null)
            floorRenderer.Enabled = visible;
        if (backWallRenderer is not null)
            backWallRenderer.Enabled = visible;
    }
}
