namespace Halvex_Runner;

/// <summary>The finish line: its position is where the progress bar fills.</summary>
public sealed class WinBlock : LevelBlock
{
}
