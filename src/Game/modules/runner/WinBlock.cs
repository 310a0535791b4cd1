using System.Numerics;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex_Runner;

/// <summary>The finish line: its position is where the progress bar fills. Its banner's label goes once crossed, leaving the screen to the ramp's.</summary>
public sealed class WinBlock : LevelBlock
{
    public const float LabelOutSeconds = 0.2f;

    public TextMesh? label;

    public void Crossed()
    {
        if (label is not null)
            label.Transform.DoScale(Vector3.Zero, LabelOutSeconds).SetEase(EaseType.InBack);
    }
}
