namespace Halvex;

/// <summary>Marks the level's confetti particle system, so the feedback manager can find it.</summary>
public sealed class ConfettiTag : Engine.Core.Component
{
}
