using Engine.Core;
using Engine.Tweens;

namespace Halvex_Expandable;

/// <summary>Swings its object between two marks forever, half a second each way.</summary>
public sealed class HandMovement : Component
{
    public const float LegSeconds = 0.5f;

    public Transform? lPos;
    public Transform? rPos;

    protected override void Start()
    {
        if (lPos is null || rPos is null)
            return;
        Transform.Position = lPos.Position;
        Transform.DoMove(rPos.Position, LegSeconds).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.Linear);
    }
}
