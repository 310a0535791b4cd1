/*
 * Walks a canvas's transform tree depth first and draws its graphics in screen space. Draw sets up
 * the shape batch, the runtime's shared draw context and the y flip, and DrawNode recurses,
 * handing each child the visual state its ancestors built up.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI.Drawing;

/// <summary>Draws a root canvas's tree: parents before children, effects (groups, views, buttons) applied to whole subtrees.</summary>
internal static class CanvasRenderer
{
    public static void Draw(Canvas canvas)
    {
        var runtime = canvas.Runtime;
        var resources = UIResources.Of(runtime);
        var context = runtime.GetOrAddFeature(static r => new UIDrawContext(UIResources.Of(r)));
        // Maps y to ScreenHeight - y: at height 1000, y = 1000 becomes 0.
        var flip = new Matrix3x2(1f, 0f, 0f, -1f, 0f, runtime.ScreenHeight);
        resources.Shapes.Begin();
        try
        {
            DrawNode(canvas.Transform, UIVisual.Identity, flip, context);
        }
        finally
        {
            resources.Shapes.End();
        }
    }

    /// <summary>
    /// The visual is passed by value, so effects on one node reach its descendants but never its
    /// siblings.
    /// </summary>
    private static void DrawNode(Transform t, UIVisual visual, in Matrix3x2 flip, UIDrawContext context)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf)
            return;
        var rect = obj.GetComponent<RectTransform>();
        var components = obj.Components;
        if (rect is not null)
        {
            // All effects run before any graphic draws, so their order relative to graphics does
            // not matter.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IUIEffect effect && components[i].IsActiveAndEnabled)
                    effect.Apply(ref visual, rect);
            }
        }

        // Returning here skips the children too.
        if (visual.Alpha <= 0.002f)
            return;

        if (rect is not null)
        {
            var r = rect.Rect;
            var world = To2D(t.LocalToWorldMatrix);

            // Drawing space: origin at the rectangle's top-left corner, y down.
            var drawToLocal = new Matrix3x2(1f, 0f, 0f, -1f, r.X, r.YMax);
            // Row-vector order: the leftmost matrix applies first.
            var toScreen = drawToLocal * world * visual.Transform * flip;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not UIGraphic g || !g.IsActiveAndEnabled)
                    continue;
                context.Begin(toScreen, r.Size, visual.Tint, visual.Alpha);
                try
                {
                    g.OnDraw(context);
                }
                catch (Exception e) when (g.Runtime.CatchHookExceptions)
                {
                    // One failing graphic is logged and the rest still draw; with
                    // CatchHookExceptions off the exception leaves Draw.
                    g.Runtime.Log.Error($"Drawing {g.GetType().Name} on '{obj.HierarchyPath}' failed: {e}");
                }
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            DrawNode(children[i], visual, flip, context);
    }

    /// <summary>
    /// Drops z, which flattens tilted nodes onto the canvas plane.
    /// </summary>
    private static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
