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

    /// <summary>Texture shown across the whole shape; 0 for none.</summary>
    public uint Texture;
}

/// <summary>
/// Emits UI geometry into raylib's batch with vertices already transformed to the screen. Every shape (rounded
/// rectangles, circles, rings, arcs, capsules) goes through one signed-distance shader, which gives anti-aliased
/// edges without multisampling and soft shadows for free; text from distance-field atlases goes through it too,
/// fill, outline and shadow in one sample. Shape parameters are uniforms, so the batch is drawn whenever they change
/// (raylib's batch carries no spare vertex attribute); consecutive quads with equal parameters share a draw.
/// </summary>
internal sealed unsafe class ShapeRenderer : IDisposable
{
    private const int ModePlain = 0;
    private const int ModeShape = 1;
    private const int ModeText = 2;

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
        uniform int uMode;     // 0 plain textured, 1 shape, 2 distance-field text
        uniform vec4 uShape;   // half width, half height, corner radius, softness
        uniform vec4 uStyle;   // border width, gradient
        uniform vec4 uFill;    // method, amount, reversed, radial start
        uniform vec4 uOutline; // text outline colour
        uniform vec4 uText;    // outline width, blur, dilation (atlas pixels), fill alpha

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
            if (uMode == 0)
            {
                finalColor = texture(texture0, fragTexCoord) * fragColor;
                return;
            }

            if (uMode == 2)
            {
                // Vertex alpha is the character's own fade (text effects); it fades fill and outline alike.
                const float spread = 12.0;
                float dist = (texture(texture0, fragTexCoord).r - 0.5) * 2.0 * spread + uText.z;
                float aa = max(fwidth(dist) * 0.75, uText.y);
                float fill = smoothstep(-aa, aa, dist);
                float outer = smoothstep(-aa, aa, dist + uText.x);
                float fillAlpha = fill * uText.w * fragColor.a;
                float ringAlpha = max(outer - fill, 0.0) * uOutline.a * fragColor.a;
                float alphaOut = fillAlpha + ringAlpha * (1.0 - fillAlpha);
                vec3 rgb = (fragColor.rgb * fillAlpha + uOutline.rgb * ringAlpha * (1.0 - fillAlpha)) / max(alphaOut, 1e-4);
                finalColor = vec4(rgb, alphaOut);
                return;
            }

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

            vec4 tex = texture(texture0, n);
            float shade = 1.0 + uStyle.y * (0.5 - n.y);
            finalColor = vec4(fragColor.rgb * tex.rgb * shade, fragColor.a * tex.a * a);
        }
        """;

    private Shader _shader;
    private bool _loaded;
    private bool _active;
    private int _modeLoc, _shapeLoc, _styleLoc, _fillLoc, _outlineLoc, _textLoc;
    private Uniforms _current;
    private bool _currentValid;

    /// <summary>False when the shader did not compile: shapes then draw as plain quads.</summary>
    public bool HasShader { get; private set; }

    // Must match the spread constant in the fragment shader.
    static ShapeRenderer() => System.Diagnostics.Debug.Assert(FontAtlas.Spread == 12f);

    /// <summary>Draws since the frame began (each a change of shape parameters), for tests and tuning.</summary>
    public int Flushes { get; private set; }

    public void Begin()
    {
        if (!_loaded)
            Load();
        Flushes = 0;
        _currentValid = false;
        if (!HasShader)
            return;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        _active = true;
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_active)
            Raylib.EndShaderMode();
        _active = false;
    }

    /// <summary>A rounded rectangle centred at <paramref name="center"/> (local units, y down), drawn through <paramref name="toScreen"/>.</summary>
    public void RoundedRect(in Matrix3x2 toScreen, Vector2 center, Vector2 halfSize, Color color, in ShapeStyle style, float pixelsPerUnit)
    {
        if (color.A == 0 || halfSize.X <= 0f || halfSize.Y <= 0f)
            return;
        if (!HasShader)
        {
            // No shader: a plain quad still shows the colour and the sprite.
            if (style.Softness <= 0f && style.Border <= 0f)
                Quad(toScreen, center - halfSize, center + halfSize, Vector2.Zero, Vector2.One, style.Texture, color);
            return;
        }

        float aaPad = 2f / MathF.Max(pixelsPerUnit, 1e-3f);
        float pad = style.Softness + aaPad;
        var ext = halfSize + new Vector2(pad);
        var min = center - ext;
        var max = center + ext;
        var shape = new Uniforms
        {
            Mode = ModeShape,
            Shape = new Vector4(halfSize, style.Radius, style.Softness),
            Style = new Vector4(style.Border, style.Gradient, 0f, 0f),
            Fill = new Vector4((float)style.Fill, Math.Clamp(style.FillAmount, 0f, 1f), style.FillReversed ? 1f : 0f, style.FillStart),
        };

        // Note: the distance shader is the expensive part of a frame on software GL. Only the rim of a large plain
        // shape needs it: its inside is a flat quad (gradient in the vertex colours), the rim four strips around it.
        float inset = pad + MathF.Max(MathF.Min(style.Radius, MathF.Min(halfSize.X, halfSize.Y)), style.Softness) + aaPad;
        var innerMin = min + new Vector2(inset);
        var innerMax = max - new Vector2(inset);
        bool split = style.Fill == FillMethod.None && style.Border <= 0f && style.Texture == 0 &&
                     (innerMax.X - innerMin.X) * (innerMax.Y - innerMin.Y) * pixelsPerUnit * pixelsPerUnit > 40000f;
        Use(shape);
        if (!split)
        {
            Quad(toScreen, min, max, -ext, ext, style.Texture, color);
            return;
        }

        Part(toScreen, center, min, new Vector2(max.X, innerMin.Y), color);
        Part(toScreen, center, new Vector2(min.X, innerMax.Y), max, color);
        Part(toScreen, center, new Vector2(min.X, innerMin.Y), new Vector2(innerMin.X, innerMax.Y), color);
        Part(toScreen, center, new Vector2(innerMax.X, innerMin.Y), new Vector2(max.X, innerMax.Y), color);
        float g = Math.Clamp(style.Gradient, 0f, 1f);
        float top = 1f + g * (0.5f - (innerMin.Y - (center.Y - halfSize.Y)) / (2f * halfSize.Y));
        float bottom = 1f + g * (0.5f - (innerMax.Y - (center.Y - halfSize.Y)) / (2f * halfSize.Y));
        Use(new Uniforms { Mode = ModePlain });
        PlainGradient(toScreen, innerMin, innerMax, Shade(color, top), Shade(color, bottom));
    }

    /// <summary>A textured quad (coverage glyphs): <paramref name="min"/>..<paramref name="max"/> in local units.</summary>
    public void TexturedQuad(in Matrix3x2 toScreen, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint texture, Color color)
    {
        Use(new Uniforms { Mode = ModePlain });
        Quad(toScreen, min, max, uvMin, uvMax, texture, color);
    }

    /// <summary>
    /// Starts a run of distance-field glyphs sharing an outline (<paramref name="outlineWidth"/>, atlas pixels),
    /// blur and dilation (a synthetic bold); draw them with <see cref="SdfGlyph"/>.
    /// </summary>
    public void BeginSdfText(Color outline, float outlineWidth, float blur, float dilate, float fillAlpha)
    {
        if (!HasShader)
        {
            Use(new Uniforms { Mode = ModePlain });
            return;
        }

        float spread = FontAtlas.Spread;
        Use(new Uniforms
        {
            Mode = ModeText,
            Outline = new Vector4(outline.R, outline.G, outline.B, outline.A) / 255f,
            Text = new Vector4(Math.Clamp(outlineWidth, 0f, spread * 0.95f), MathF.Max(0f, blur), dilate, Math.Clamp(fillAlpha, 0f, 1f)),
        });
    }

    public void SdfGlyph(in Matrix3x2 toScreen, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, uint texture, Color fill) =>
        Quad(toScreen, min, max, uvMin, uvMax, texture, fill);

    /// <summary>A flat triangle (no anti-aliasing: edge it with capsules where it shows).</summary>
    public void Triangle(in Matrix3x2 toScreen, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Use(new Uniforms { Mode = ModePlain });
        var pa = Vector2.Transform(a, toScreen);
        var pb = Vector2.Transform(b, toScreen);
        var pc = Vector2.Transform(c, toScreen);

        // raylib culls back faces: keep the winding of its own 2D quads (negative cross product in y-down pixels).
        if (Cross(pa, pb, pc) > 0f)
            (pb, pc) = (pc, pb);
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex2f(pa.X, pa.Y);
        Rlgl.Vertex2f(pb.X, pb.Y);
        Rlgl.Vertex2f(pc.X, pc.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
        _modeLoc = Raylib.GetShaderLocation(_shader, "uMode");
        _shapeLoc = Raylib.GetShaderLocation(_shader, "uShape");
        _styleLoc = Raylib.GetShaderLocation(_shader, "uStyle");
        _fillLoc = Raylib.GetShaderLocation(_shader, "uFill");
        _outlineLoc = Raylib.GetShaderLocation(_shader, "uOutline");
        _textLoc = Raylib.GetShaderLocation(_shader, "uText");
    }

    /// <summary>Sets the shader parameters, first drawing what was queued with the previous ones.</summary>
    private void Use(in Uniforms next)
    {
        if (!HasShader || (_currentValid && next.Equals(_current)))
            return;
        Rlgl.DrawRenderBatchActive();
        Flushes++;
        if (!_currentValid || next.Mode != _current.Mode)
            Raylib.SetShaderValue(_shader, _modeLoc, next.Mode, ShaderUniformDataType.Int);
        if (next.Mode == ModeShape)
        {
            Raylib.SetShaderValue(_shader, _shapeLoc, next.Shape, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _styleLoc, next.Style, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _fillLoc, next.Fill, ShaderUniformDataType.Vec4);
        }
        else if (next.Mode == ModeText)
        {
            Raylib.SetShaderValue(_shader, _outlineLoc, next.Outline, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, _textLoc, next.Text, ShaderUniformDataType.Vec4);
        }

        _current = next;
        _currentValid = true;
    }

    private static void Part(in Matrix3x2 m, Vector2 center, Vector2 min, Vector2 max, Color color) =>
        Quad(m, min, max, min - center, max - center, 0, color);

    private static Color Shade(Color c, float f) =>
        new((byte)Math.Clamp((int)(c.R * f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.B * f + 0.5f), 0, 255), c.A);

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void PlainGradient(in Matrix3x2 m, Vector2 min, Vector2 max, Color top, Color bottom)
    {
        var tl = Vector2.Transform(min, m);
        var bl = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var br = Vector2.Transform(max, m);
        var tr = Vector2.Transform(new Vector2(max.X, min.Y), m);
        Color cBl = bottom, cTr = top;
        if (Cross(tl, bl, br) > 0f)
        {
            (bl, tr) = (tr, bl);
            (cBl, cTr) = (cTr, cBl);
        }

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.Color4ub(cBl.R, cBl.G, cBl.B, cBl.A);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.Color4ub(cTr.R, cTr.G, cTr.B, cTr.A);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad from <paramref name="min"/> to <paramref name="max"/> (local units) with texture coordinates spanning <paramref name="tcMin"/>..<paramref name="tcMax"/>.</summary>
    private static void Quad(in Matrix3x2 m, Vector2 min, Vector2 max, Vector2 tcMin, Vector2 tcMax, uint texture, Color color)
    {
        var tl = Vector2.Transform(min, m);
        var bl = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var br = Vector2.Transform(max, m);
        var tr = Vector2.Transform(new Vector2(max.X, min.Y), m);
        Vector2 t0 = tcMin, t1 = new(tcMin.X, tcMax.Y), t2 = tcMax, t3 = new(tcMax.X, tcMin.Y);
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

    private record struct Uniforms(int Mode, Vector4 Shape, Vector4 Style, Vector4 Fill, Vector4 Outline, Vector4 Text);
}
