namespace Halvex;

/// <summary>The level state the level manager keeps; it follows the level-flow signals and refuses none.</summary>
public enum GameState
{
    WaitingToStart = 0,
    Running = 1,
    Complete = 2,
    Fail = 3,
}
