using System.Numerics;
using Raylib_cs;

namespace Engine.UI.Drawing;

/// <summary>How a rounded rectangle is drawn by the shape shader.</summary>
internal struct ShapeStyle
{
    public float Radius;

    /// <summary>Blur half-width in local units (a soft shadow); 0 gives a crisp anti-aliased edge.</summary>
    public float Softness;

    /// <summary>Width of an outline-only ring; 0 fills the shape.</summary>
    public float Border;

    public float Gradient;
    public FillMethod Fill;
    public float FillAmount;
    public bool FillReversed;

    /// <summary>Radial fill start, radians clockwise from the top.</summary>
    public float FillStart;

    public uint Texture;
    public Vector4 Uv;
}

/// <summary>
/// Emits UI geometry into raylib's batch with vertices already transformed to the screen. Rounded rectangles,
/// circles, rings, arcs and capsules go through one signed-distance shader, which gives anti-aliased edges without
/// multisampling and soft shadows for free; every shape sets its own uniforms, so the batch is flushed between them.
/// </summary>
internal sealed unsafe class ShapeRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 uShape;   // half width, half height, corner radius, softness
        uniform vec4 uStyle;   // border width, gradient
        uniform vec4 uFill;    // method, amount, reversed, radial start
        uniform vec4 uUv;      // texture rectangle u0 v0 u1 v1

        float roundBox(vec2 p, vec2 b, float r)
        {
            vec2 q = abs(p) - b + vec2(r);
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float cut(float value, float amount)
        {
            float w = max(fwidth(value), 1e-5);
            return clamp((amount - value) / w + 0.5, 0.0, 1.0);
        }

        void main()
        {
            vec2 p = fragTexCoord;
            vec2 h = max(uShape.xy, vec2(1e-4));
            float r = clamp(uShape.z, 0.0, min(h.x, h.y));
            float d = roundBox(p, h, r);
            if (uStyle.x > 0.0)
                d = abs(d + uStyle.x * 0.5) - uStyle.x * 0.5;
            float a;
            if (uShape.w > 0.0)
                a = 1.0 - smoothstep(-uShape.w, uShape.w, d);
            else
                a = clamp(0.5 - d / max(fwidth(d), 1e-4), 0.0, 1.0);

            vec2 n = (p + h) / (2.0 * h);
            int method = int(uFill.x + 0.5);
            bool reversed = uFill.z > 0.5;
            if (method == 1)
                a *= cut(reversed ? 1.0 - n.x : n.x, uFill.y);
            else if (method == 2)
                a *= cut(reversed ? n.y : 1.0 - n.y, uFill.y);
            else if (method == 3 && uFill.y < 1.0)
            {
                float angle = atan(p.x, -p.y) - uFill.w;
                if (reversed)
                    angle = -angle;
                float f = fract(angle / 6.2831853 + 1.0);
                float w = min(fwidth(f), 0.02);
                a *= clamp((uFill.y - f) / max(w, 1e-5) + 0.5, 0.0, 1.0);
            }

            vec4 tex = texture(texture0, mix(uUv.xy, uUv.zw, n));
            float shade = 1.0 + uStyle.y * (0.5 - n.y);
            finalColor = vec4(fragColor.rgb * tex.rgb * shade, fragColor.a * tex.a * a);
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private bool _shaderActive;
    private int _shapeLoc, _styleLoc, _fillLoc, _uvLoc;

    /// <summary>False when the shader did not compile: shapes then draw as plain quads.</summary>
    public bool HasShader { get; private set; }

    public void Begin()
    {
        if (!_loaded)
            Load();
        _shaderActive = false;
    }

    public void End()
    {
        UseDefault();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Back to raylib's own shader, for text and plain textured quads.</summary>
    public void UseDefault()
    {
        if (!_shaderActive)
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _shaderActive = false;
    }

    /// <summary>A rounded rectangle centred at <paramref name="center"/> (local units, y down), drawn through <paramref name="toScreen"/>.</summary>
    public void RoundedRect(in Matrix3x2 toScreen, Vector2 center, Vector2 halfSize, Color color, in ShapeStyle style, float pixelsPerUnit)
    {
        if (color.A == 0 || halfSize.X <= 0f || halfSize.Y <= 0f)
            return;
        float pad = style.Softness + 2f / MathF.Max(pixelsPerUnit, 1e-3f);
        var uv = style.Texture != 0 ? style.Uv : new Vector4(0f, 0f, 1f, 1f);
        if (HasShader)
        {
            if (!_shaderActive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginShaderMode(_shader);
                _shaderActive = true;
            }

            // Uniforms apply to the whole pending batch: draw what is queued first.
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(_shader, _shapeLoc, new Vector4(halfSize, style.Radius, style.Softness), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _styleLoc, new Vector4(style.Border, style.Gradient, 0f, 0f), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _fillLoc, new Vector4((float)style.Fill, Math.Clamp(style.FillAmount, 0f, 1f), style.FillReversed ? 1f : 0f, style.FillStart), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _uvLoc, uv, ShaderUniformDataType.Vec4);
            var ext = halfSize + new Vector2(pad);
            Quad(toScreen, center, ext, -ext, ext, style.Texture, color);
            return;
        }

        // No shader: a plain quad still shows the colour and the sprite.
        if (style.Softness > 0f || style.Border > 0f)
            return;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        QuadUv(toScreen, center - halfSize, center + halfSize, uvMin, uvMax, style.Texture, color);
    }

    /// <summary>A textured quad with raylib's shader (text glyphs): <paramref name="min"/>..<paramref name="max"/> in local units.</summary>
    public void TexturedQuad(in Matrix3x2 toScreen, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint texture, Color color)
    {
        UseDefault();
        QuadUv(toScreen, min, max, uvMin, uvMax, texture, color);
    }

    /// <summary>A flat triangle with raylib's shader (no anti-aliasing: edge it with capsules where it shows).</summary>
    public void Triangle(in Matrix3x2 toScreen, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        UseDefault();
        var pa = Vector2.Transform(a, toScreen);
        var pb = Vector2.Transform(b, toScreen);
        var pc = Vector2.Transform(c, toScreen);

        // raylib culls back faces: keep the winding of its own 2D quads (negative cross product in y-down pixels).
        if (Cross(pa, pb, pc) > 0f)
            (pb, pc) = (pc, pb);
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.End();
    }

    public void Dispose()
    {
        if (HasShader)
            Raylib.UnloadShader(_shader);
        HasShader = false;
    }

    private void Load()
    {
        _loaded = true;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        HasShader = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!HasShader)
            return;
        _shapeLoc = Raylib.GetShaderLocation(_shader, "uShape");
        _styleLoc = Raylib.GetShaderLocation(_shader, "uStyle");
        _fillLoc = Raylib.GetShaderLocation(_shader, "uFill");
        _uvLoc = Raylib.GetShaderLocation(_shader, "uUv");
    }

    /// <summary>A quad whose texture coordinates carry the local offset from the shape's centre, for the distance shader.</summary>
    private static void Quad(in Matrix3x2 m, Vector2 center, Vector2 ext, Vector2 tcMin, Vector2 tcMax, uint texture, Color color)
    {
        var tl = Vector2.Transform(center + new Vector2(-ext.X, -ext.Y), m);
        var bl = Vector2.Transform(center + new Vector2(-ext.X, ext.Y), m);
        var br = Vector2.Transform(center + new Vector2(ext.X, ext.Y), m);
        var tr = Vector2.Transform(center + new Vector2(ext.X, -ext.Y), m);
        Emit(tl, bl, br, tr, new Vector2(tcMin.X, tcMin.Y), new Vector2(tcMin.X, tcMax.Y), new Vector2(tcMax.X, tcMax.Y), new Vector2(tcMax.X, tcMin.Y), texture, color);
    }

    private static void QuadUv(in Matrix3x2 m, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint texture, Color color)
    {
        var tl = Vector2.Transform(min, m);
        var bl = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var br = Vector2.Transform(max, m);
        var tr = Vector2.Transform(new Vector2(max.X, min.Y), m);
        Emit(tl, bl, br, tr, uvMin, new Vector2(uvMin.X, uvMax.Y), uvMax, new Vector2(uvMax.X, uvMin.Y), texture, color);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void Emit(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, Vector2 t0, Vector2 t1, Vector2 t2, Vector2 t3, uint texture, Color color)
    {
        if (Cross(tl, bl, br) > 0f)
        {
            // Mirrored by a negative scale: reverse the winding so the quad is not culled.
            (bl, tr) = (tr, bl);
            (t1, t3) = (t3, t1);
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture != 0 ? texture : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(t0.X, t0.Y);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
