/*
 * Paints a UI image in its own local rectangle, back to front: shadow, bevel, body, then outline.
 * Icon sprites leave early through IconPainter and get none of those layers. Fit is the helper
 * that keeps a texture's proportions.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Drawing;

internal static class ImagePainter
{
    public static void Draw(UIDrawContext ctx, UIImage image)
    {
        var size = ctx.Size;
        if (size.X <= 0f || size.Y <= 0f)
            return;
        var rect = new Rect(0f, 0f, size.X, size.Y);
        // Limits the radius to half the shorter side: a 100 by 40 image asking for 30 gets 20.
        float radius = MathF.Min(MathF.Max(0f, image.cornerRadius), MathF.Min(size.X, size.Y) * 0.5f);
        var sprite = image.sprite;

        if (sprite is { IsIcon: true })
        {
            IconPainter.Draw(ctx, sprite.Icon, rect, ctx.Apply(image.color), 0f);
            return;
        }

        if (image.shadowColor.A > 0f)
        {
            // Shadow offsets are authored y up; drawing space is y down.
            var shadow = new Rect(rect.X + image.shadowOffset.X, rect.Y - image.shadowOffset.Y, rect.Width, rect.Height);
            ctx.SoftRect(shadow, radius, image.shadowSoftness, ctx.Apply(image.shadowColor));
        }

        // A darker copy shifted down; the body then covers all but a strip as high as the bevel,
        // which extends below the rectangle.
        if (image.bevel > 0f)
            ctx.FillRect(new Rect(rect.X, rect.Y + image.bevel, rect.Width, rect.Height), radius, ctx.Apply(image.color.Shade(0.72f)));

        var style = new ShapeStyle
        {
            Radius = radius,
            Gradient = image.gradient,
            Fill = image.fillMethod,
            FillAmount = image.fillMethod == FillMethod.None ? 1f : image.fillAmount,
            FillReversed = image.fillReversed,
        };
        var body = rect;
        // If the texture is not available, the body is still drawn as a plain coloured shape.
        if (sprite is { TexturePath: { } path } && ctx.Resources.GetTexture(path) is { } texture)
        {
            style.Texture = texture.Id;
            style.Uv = new Vector4(0f, 0f, 1f, 1f);
            // Only the body and outline shrink to the fitted rectangle; the shadow and bevel keep
            // the full one.
            if (image.preserveAspect && texture.Height > 0)
                body = Fit(rect, texture.Width / (float)texture.Height);
        }

        ctx.Shape(body, ctx.Apply(image.color), style);

        if (image.outlineWidth > 0f && image.outlineColor.A > 0f)
            ctx.OutlineRect(body, radius, image.outlineWidth, ctx.Apply(image.outlineColor));
    }

    /// <summary>The largest rectangle of the given aspect (width / height) centred in <paramref name="r"/>.</summary>
    public static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0f)
            return r;
        // Tries full width first. For 200 by 100 and aspect 1 the height would be 200, so it
        // becomes 100 by 100, inset 50 on the left.
        float w = r.Width, h = r.Width / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }

        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }
}
