using Engine.Core;

namespace Halvex;

/// <summary>
/// Placed in a level scene by a level type that has something to say when the level is won (a runner's "x4
/// BONUS"): the win screen shows <see cref="text"/> as its headline instead of its own, when set by then.
/// </summary>
public sealed class WinHeadline : Component
{
    public string text = string.Empty;
}
