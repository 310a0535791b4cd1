using System.Numerics;
using Engine.Ropes;

namespace Halvex_Rope;

public static class RopeSignals
{
    /// <summary>A rope was cut by the player's knife.</summary>
    public sealed class RopeCutSignal
    {
        public RopeActor? Rope;
        public Vector3 Position;
    }
}
