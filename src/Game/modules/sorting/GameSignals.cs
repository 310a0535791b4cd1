using System.Numerics;

namespace Halvex;

/// <summary>
/// The sorting game's signals. They are declared by each level scene's installer, so they exist only while a level
/// scene is loaded and end with it.
/// </summary>
public static class GameSignals
{
    /// <summary>A basket became full; fired once per basket.</summary>
    public sealed class ReceiverFilledSignal
    {
        public Receiver? Receiver;
        public ShootProperty? ShootProperty;
    }

    /// <summary>A body of another colour (or one already counted) entered a basket.</summary>
    public struct WrongReceiveSignal
    {
        public Vector3 Position;
        public ShootProperty? ShootProperty;
    }

    /// <summary>A new body of the basket's colour entered it.</summary>
    public struct CorrectReceiveSignal
    {
        public Vector3 Position;
        public ShootProperty? ShootProperty;
    }

    /// <summary>A shape was hit; listened to by the feedback, though nothing fires it yet.</summary>
    public sealed class ShapeHitSignal
    {
    }
}
