using System.Collections;
using System.Globalization;
using Engine.Core;

namespace Halvex;

/// <summary>
/// Shared helpers of the UI scene, bound once for the scene: the count-up that animates every number on screen,
/// and the short number format of the coin counter.
/// </summary>
public partial class UIUtils : Component
{
    /// <summary>
    /// A routine for the caller to start on its own component: reports <paramref name="from"/> in the frame it starts,
    /// then the truncated lerp each frame, and finally exactly <paramref name="to"/>, then calls <paramref name="onComplete"/>.
    /// It runs on scaled time, so slow motion slows it too.
    /// </summary>
    public IEnumerator IncrementScore(int from, int to, float duration, Action<int>? onUpdate = null, Action? onComplete = null)
    {
        float elapsed = 0f;
        int start = from;
        while (elapsed < duration)
        {
            float t = Math.Clamp(elapsed / duration, 0f, 1f);
            onUpdate?.Invoke((int)(start + (to - start) * (double)t));
            yield return null;
            elapsed += Runtime.Clock.DeltaTime;
        }

        onUpdate?.Invoke(to);
        onComplete?.Invoke();
    }

    /// <summary>"999", "1.5K", "2.5M", "2.0B": one decimal in the current culture; numbers below 1000 (negative ones too) as they are.</summary>
    public string MakeKmb(int num)
    {
        var culture = CultureInfo.CurrentCulture;
        if (num < 1000)
            return num.ToString(culture);
        float value = num;
        if (num < 1000000)
            return ((double)(value / 1000f)).ToString("F1", culture) + "K";
        if (value < 1e9f)
            return ((double)(value / 1000000f)).ToString("F1", culture) + "M";
        return ((double)(value / 1000000000f)).ToString("F1", culture) + "B";
    }
}
