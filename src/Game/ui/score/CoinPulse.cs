using System.Numerics;
using Engine.Core;
using Engine.Tweens;

namespace Halvex;

/// <summary>The pulse of a currency icon when a coin lands on it: from 1 to 1.25 in 0.2 s and back in 0.2 s.</summary>
internal static class CoinPulse
{
    public static void Play(Transform icon)
    {
        icon.LocalScale = Vector3.One;
        icon.DoScale(1.25f, 0.2f).OnComplete(static state => ((Transform)state!).DoScale(1f, 0.2f), icon);
    }
}
