using Engine.Core;

namespace Halvex;

/// <summary>
/// Placed in a level type's rig (or a level): the line the pre-game screen shows under the hand, saying how this
/// kind of level is played. A level's own <see cref="TutorialMoveHint"/> caption wins over it.
/// </summary>
public sealed class PreGameCaption : Component
{
    public string text = "";
}
