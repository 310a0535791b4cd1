using Engine.Core;
using Engine.Injection;
using Engine.Rendering;
using Engine.Tweens;

namespace Halvex_Elimination;

/// <summary>A dead stickman fades its body and head to grey and loses their texture.</summary>
public class AvatarStickmanRenderer : Component
{
    public const float FadeSeconds = 0.3f;

    public Renderer? thisRenderer;
    public Color avatarDeadColor = new(0.5f, 0.5f, 0.5f, 1f);

    public virtual void SetDead()
    {
        if (thisRenderer is null)
            return;
        int count = Math.Min(2, thisRenderer.MaterialCount);
        for (int i = 0; i < count; i++)
        {
            // The renderer's own copy: the shared stickman materials stay as they are for every other avatar.
            if (thisRenderer.GetMaterial(i) is not { } material)
                continue;
            var from = material.Color;
            var to = avatarDeadColor;
            Runtime.Tweens.To(material, static m => 0f, (m, t) => ((Material)m).Color = Lerp(from, to, t), 1f, FadeSeconds)
                .SetLink(this)
                .OnComplete(() => material.SetTexture("_MainTex", null));
        }
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
