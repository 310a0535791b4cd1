using Engine.Content;

namespace Halvex;

/// <summary>
/// The game's switches and tuning values, authored as one asset and bound project-wide. Components read the field
/// they need when they act; nothing writes it while the game runs.
/// </summary>
public sealed class GameConfig : Asset
{
    public const string ContentPathName = "Config/GameConfig";

    public GameSettings gameSettings = new();

    public VisualSettings visualSettings = new();

    public PlayerVariables playerVariables = new();
}
