using Engine.Core;

namespace Halvex_Runner;

/// <summary>A piece of a runner track, <see cref="zLength"/> long along z.</summary>
public class LevelBlock : Component
{
    public float zLength;

    public float ZLength => zLength;
}
