using Engine;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// The level's world labels (a basket's "7/10", a ramp step's "x3") are drawn over the 3D image: under a result
/// screen they would peek out between its pieces and read as part of it, so the screen fades them out.
/// </summary>
public static class WorldLabels
{
    public const float FadeSeconds = 0.25f;

    public static void FadeOut(Runtime runtime, float seconds = FadeSeconds)
    {
        foreach (var label in runtime.FindObjectsOfType<TextMesh>())
        {
            runtime.Tweens.To(label, static l => new System.Numerics.Vector4(((TextMesh)l).color.A, ((TextMesh)l).outlineColor.A, 0f, 0f),
                static (l, a) =>
                {
                    var text = (TextMesh)l;
                    text.color = text.color with { A = a.X };
                    text.outlineColor = text.outlineColor with { A = a.Y };
                }, System.Numerics.Vector4.Zero, seconds);
        }
    }
}
