using Engine.Core;

namespace Halvex_Elimination;

/// <summary>Marks an avatar, one the level must eliminate.</summary>
public sealed class AvatarTag : Component
{
}

/// <summary>Marks a floor piece.</summary>
public sealed class FloorTag : Component
{
}
