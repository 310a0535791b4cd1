using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Builds common UI elements in code with the house look (rounded, shadowed, bold outlined text), so screens read
/// as a few lines each. Every element is a child object with a <see cref="RectTransform"/>; adjust the returned
/// component's fields afterwards as needed.
/// </summary>
public static class UIFactory
{
    public static readonly Color TextOutline = Color.FromHex("#1E2340").WithAlpha(0.9f);
    public static readonly Color Shadow = Color.FromHex("#0B1030").WithAlpha(0.35f);

    /// <summary>A root canvas on a new object of the active scene.</summary>
    public static Canvas CreateCanvas(Runtime runtime, string name, Vector2? referenceResolution = null, int sortOrder = 0)
    {
        var obj = runtime.CreateObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.referenceResolution = referenceResolution ?? new Vector2(1080f, 1920f);
        canvas.sortOrder = sortOrder;
        canvas.UpdateLayout();
        return canvas;
    }

    /// <summary>An empty element (a container) centred in its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2 size)
    {
        var obj = parent.GameObject.Runtime.CreateObject(name, parent);
        var rect = obj.AddComponent<RectTransform>();
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    /// <summary>A rounded panel with a soft shadow.</summary>
    public static UIImage CreatePanel(Transform parent, string name, Vector2 size, Color color, float cornerRadius = 40f, bool shadow = true)
    {
        var image = CreateRect(parent, name, size).GameObject.AddComponent<UIImage>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        if (shadow)
        {
            image.shadowColor = Shadow;
            image.shadowOffset = new Vector2(0f, -14f);
            image.shadowSoftness = 26f;
        }

        return image;
    }

    /// <summary>Bold text with a dark outline and a soft drop shadow, readable over anything.</summary>
    public static UIText CreateText(Transform parent, string name, string text, float fontSize, Color color, Vector2? size = null, bool outline = true)
    {
        var rect = CreateRect(parent, name, size ?? new Vector2(800f, fontSize * 1.4f));
        var t = rect.GameObject.AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        if (outline)
        {
            t.outlineWidth = MathF.Max(2f, fontSize * 0.07f);
            t.outlineColor = TextOutline;
            t.shadowColor = Shadow.WithAlpha(0.45f);
            t.shadowOffset = new Vector2(0f, -MathF.Max(2f, fontSize * 0.08f));
        }

        return t;
    }

    /// <summary>A raised, pressable pill with a bold label (or an icon when <paramref name="icon"/> is set and the label is empty).</summary>
    public static UIButton CreateButton(Transform parent, string name, string label, Color color, Vector2 size, IconKind icon = IconKind.None)
    {
        var image = CreatePanel(parent, name, size, color, MathF.Min(size.X, size.Y) * 0.5f);
        image.bevel = MathF.Max(6f, size.Y * 0.09f);
        image.gradient = 0.22f;
        image.shadowOffset = new Vector2(0f, -image.bevel - 8f);
        var button = image.GameObject.AddComponent<UIButton>();
        var content = image.Transform;
        if (icon != IconKind.None)
        {
            float iconSize = MathF.Min(size.X, size.Y) * (string.IsNullOrEmpty(label) ? 0.62f : 0.56f);
            var i = CreateIcon(content, "Icon", icon, iconSize);
            if (!string.IsNullOrEmpty(label))
                i.RectTransform.AnchoredPosition = new Vector2(-size.X * 0.5f + size.Y * 0.55f, 0f);
        }

        if (!string.IsNullOrEmpty(label))
        {
            var text = CreateText(content, "Label", label, size.Y * 0.42f, Color.White, new Vector2(size.X - size.Y * 0.4f, size.Y));
            text.autoSize = true;
            text.wrap = false;
            text.outlineColor = color.Shade(0.45f).WithAlpha(1f);
        }

        return button;
    }

    public static UIIcon CreateIcon(Transform parent, string name, IconKind kind, float size)
    {
        var icon = CreateRect(parent, name, new Vector2(size, size)).GameObject.AddComponent<UIIcon>();
        icon.kind = kind;
        return icon;
    }

    public static UIImage CreateImage(Transform parent, string name, UISprite? sprite, Vector2 size, Color? color = null)
    {
        var image = CreateRect(parent, name, size).GameObject.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color ?? Color.White;
        return image;
    }

    /// <summary>A capsule track with a lighter fill that grows with the value.</summary>
    public static ProgressBar CreateProgressBar(Transform parent, string name, Vector2 size, Color track, Color fill)
    {
        var back = CreatePanel(parent, name, size, track, size.Y * 0.5f, shadow: false);
        back.outlineWidth = MathF.Max(3f, size.Y * 0.12f);
        back.outlineColor = TextOutline.WithAlpha(0.55f);
        var area = CreateRect(back.Transform, "Fill Area", Vector2.Zero);
        area.Stretch(back.outlineWidth + 2f);
        var fillImage = CreatePanel(area.Transform, "Fill", Vector2.Zero, fill, size.Y * 0.5f, shadow: false);
        fillImage.gradient = 0.35f;
        fillImage.RectTransform.SetAnchors(Vector2.Zero, Vector2.One);
        fillImage.RectTransform.SizeDelta = Vector2.Zero;
        fillImage.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var bar = back.GameObject.AddComponent<ProgressBar>();
        bar.fill = fillImage.RectTransform;
        bar.SetValue(0f, instant: true);
        return bar;
    }

    /// <summary>A view on an element that fills its parent (a whole screen).</summary>
    public static UIView CreateScreen(Transform parent, string name, bool startHidden = false)
    {
        var rect = CreateRect(parent, name, Vector2.Zero);
        rect.Stretch();
        var view = rect.GameObject.AddComponent<UIView>();
        view.startHidden = startHidden;
        if (startHidden)
            view.Hide(instantAction: true);
        return view;
    }
}
