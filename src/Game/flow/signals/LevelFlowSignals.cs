namespace Halvex;

// The six level-flow signals of the project scope. They carry nothing: each announces a moment of the level.
// Declared with the default rule: every level scene has listeners for them, so an unheard one is worth a warning.

/// <summary>A level scene started; the score resets, the currency display refreshes.</summary>
public sealed class LevelLoadSignal
{
}

/// <summary>The level begins (first touch, automatic start, a start button or an input module).</summary>
public sealed class LevelStartSignal
{
}

/// <summary>The level is won: the score goes to the coin balance and the win screen opens.</summary>
public sealed class LevelCompleteSignal
{
}

/// <summary>The level is lost: the lose screen opens.</summary>
public sealed class LevelFailSignal
{
}

/// <summary>Go on to the next level (win screen, debug key E).</summary>
public sealed class LevelLoadNextSignal
{
}

/// <summary>Replay the current level (lose screen).</summary>
public sealed class LevelLoadSameSignal
{
}
