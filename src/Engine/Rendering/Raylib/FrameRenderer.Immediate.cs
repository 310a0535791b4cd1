/*
 * Draws sprites, lines and particles as quads through rlgl's immediate batch. DrawImmediate sets
 * the shared render state, goes through the renderer list once for sprites and lines and once more
 * for particles, then restores the state. Each draw method builds its corners in world space and
 * sends them through SetColor and Vertex. _cameraPos must already hold the current camera's
 * position, since lines and confetti are worked out against it.
 */
using System.Numerics;
using Engine.Core;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

internal sealed partial class FrameRenderer
{
    /// <summary>Sprites, lines and particles through raylib's immediate batch, after the meshes, without depth writes.</summary>
    private void DrawImmediate(RenderWorld world, Camera camera)
    {
        // Queued vertices are drawn with the state in force at the flush, so earlier work has to
        // go out before the state changes.
        Rlgl.DrawRenderBatchActive();
        // Flat quads have to show from both sides, as with flipped or tumbling ones.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var renderers = world.Renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case SpriteRenderer s:
                    DrawSprite(s);
                    break;
                case LineRenderer l:
                    DrawLine(l);
                    break;
            }
        }

        // A second pass puts particles over sprites and lines whatever their place in the list;
        // with depth writes off, draw order decides.
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is ParticleSystem { ParticleCount: > 0 } ps)
                DrawParticles(ps, right, up);
        }

        // Flushed before the state is restored, or the last quads would be drawn with culling and
        // depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSprite(SpriteRenderer s)
    {
        var m = s.Transform.LocalToWorldMatrix;
        var h = s.size * 0.5f;
        var tint = s.color * (s.SharedMaterial?.Color ?? Color.White);
        // Flipping swaps texture coordinates and leaves the corners alone. Unflipped, the bottom
        // edge takes v = 1 because image rows run from the top down.
        float u0 = s.flipX ? 1 : 0, u1 = s.flipX ? 0 : 1, v0 = s.flipY ? 0 : 1, v1 = s.flipY ? 1 : 0;
        Rlgl.SetTexture(_gpu.Texture(s.sprite).Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        SetColor(tint);
        Vertex(Vector3.Transform(new Vector3(-h.X, -h.Y, 0), m), u0, v0);
        Vertex(Vector3.Transform(new Vector3(h.X, -h.Y, 0), m), u1, v0);
        Vertex(Vector3.Transform(new Vector3(h.X, h.Y, 0), m), u1, v1);
        Vertex(Vector3.Transform(new Vector3(-h.X, h.Y, 0), m), u0, v1);
        Rlgl.End();
    }

    private void DrawLine(LineRenderer l)
    {
        int n = l.positions.Length;
        if (n < 2)
            return;
        Rlgl.SetTexture(_gpu.WhiteTexture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        var tint = l.SharedMaterial is { } mat ? mat.GetColor(mat.HasProperty(ShaderIds.TintColor) ? ShaderIds.TintColor : ShaderIds.Color) : Color.White;
        for (int i = 0; i < n - 1; i++)
        {
            var a = l.WorldPosition(i);
            var b = l.WorldPosition(i + 1);
            // Progress goes by point index, not by length: with 5 points, point 1 is at 0.25
            // however far away it lies.
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            var sa = Side(a, b, l.startWidth + (l.endWidth - l.startWidth) * ta);
            var sb = Side(a, b, l.startWidth + (l.endWidth - l.startWidth) * tb);
            var ca = Color.Lerp(l.startColor, l.endColor, ta) * tint;
            var cb = Color.Lerp(l.startColor, l.endColor, tb) * tint;
            // The colour is current state that later vertices pick up, so it is set for a,
            // switched for both b corners and switched back.
            SetColor(ca);
            Vertex(a - sa, 0, 0);
            SetColor(cb);
            Vertex(b - sb, 1, 0);
            Vertex(b + sb, 1, 1);
            SetColor(ca);
            Vertex(a + sa, 0, 1);
        }

        Rlgl.End();
    }

    /// <summary>
    /// Half-width offset at right angles to both the segment and the view, which turns the ribbon
    /// to the camera. A segment of no length or one pointing at the camera has no such direction
    /// and gets zero, as normalising would yield NaN.
    /// </summary>
    private Vector3 Side(Vector3 a, Vector3 b, float width)
    {
        var dir = b - a;
        var toCam = _cameraPos - (a + b) * 0.5f;
        var side = Vector3.Cross(dir, toCam);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (width * 0.5f) : Vector3.Zero;
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var tint = ps.SharedMaterial is { } mat ? mat.GetColor(ShaderIds.TintColor) : Color.White;
        bool confetti = ps.renderMode == ParticleRenderMode.Confetti;
        Rlgl.SetTexture(confetti ? _gpu.WhiteTexture.Id : _gpu.ParticleTexture.Id);
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        var end = ps.lifetime.endColor;
        float endSize = ps.lifetime.endSize;
        foreach (ref readonly var p in ps.Particles)
        {
            float t = p.NormalizedAge;
            // Squaring t holds the birth colour longer: at half life only a quarter of the change
            // has happened.
            var color = p.Color * Color.Lerp(Color.White, end, t * t) * tint;
            // Linear in age: with endSize 0.2, half life gives 0.6 of the birth size.
            float size = p.Size * (1f + (endSize - 1f) * t);
            var pos = ps.ToWorld(p.Position);
            Vector3 ax, ay;
            if (confetti)
            {
                // Paper tumbling about its own axis: its brightness follows how squarely it faces the camera.
                var q = Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Rotation * MathUtil.Deg2Rad);
                ax = Vector3.Transform(Vector3.UnitX, q) * (size * 0.5f);
                // 0.3 against 0.5 makes the paper 0.6 times as high as it is wide.
                ay = Vector3.Transform(Vector3.UnitY, q) * (size * 0.3f);
                var normal = Vector3.Normalize(Vector3.Cross(ax, ay));
                // The absolute value lights both faces of the paper alike.
                float facing = MathF.Abs(Vector3.Dot(normal, Vector3.Normalize(_cameraPos - pos)));
                // Ranges from 0.55 edge-on to 1 face-on.
                float shade = 0.55f + 0.45f * facing;
                color = new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
            }
            else
            {
                // Turns the camera's right and up axes within their own plane, so the sprite spins
                // yet keeps facing the camera. At 90 degrees ax points along up.
                float c = MathF.Cos(p.Rotation * MathUtil.Deg2Rad), s = MathF.Sin(p.Rotation * MathUtil.Deg2Rad);
                ax = (right * c + up * s) * (size * 0.5f);
                ay = (up * c - right * s) * (size * 0.5f);
            }

            SetColor(color);
            Vertex(pos - ax - ay, 0, 1);
            Vertex(pos + ax - ay, 1, 1);
            Vertex(pos + ax + ay, 1, 0);
            Vertex(pos - ax + ay, 0, 0);
        }

        Rlgl.End();
    }

    private static void SetColor(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Must come before Vertex3f, which takes the current texture coordinate with it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
