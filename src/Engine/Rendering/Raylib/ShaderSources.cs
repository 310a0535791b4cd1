/*
 * Holds the shader text that GpuResources compiles. MeshVertex feeds the toon and unlit fragment
 * shaders, so their inputs must match its outputs by name and type; the sky and post shaders run
 * behind raylib's default vertex shader. Uniforms starting with u are looked up by name in
 * GpuProgram, and those starting with an underscore are found through material property names. A
 * uniform renamed here alone resolves to -1 and its writes are silently skipped, so both sides
 * must change together. Names such as vertexPosition, matModel and texture0 are the ones raylib
 * binds itself.
 */
namespace Engine.Rendering.Raylib;

/// <summary>GLSL 330 sources of the built-in programs.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// With uOutlineWidth at 0 this is a plain transform. Above 0 each vertex moves along its
    /// projected outline normal: a width of 0.03 on a 960 pixel high target gives 3 pixels, while
    /// 0.01 gives 1 and is raised to 1.5. Multiplying by 2 / uResolution turns pixels into clip
    /// units, and clip.w cancels the later perspective division. A normal pointing almost straight
    /// along the view has no usable screen direction, so the 1e-6 test leaves that vertex in place
    /// and avoids dividing by zero. The instanced normal matrix is the model's own 3x3 part, which
    /// is exact for rotation with uniform scale.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 uViewProj;
        uniform vec3 uCameraPos;
        uniform float uOutlineWidth;
        uniform vec2 uResolution;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUV;
        out vec4 vColor;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 nmat = mat3(model);
        #else
            mat4 model = matModel;
            mat3 nmat = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            vNormal = normalize(nmat * vertexNormal);
            vWorldPos = world.xyz;
            vUV = vertexTexCoord;
            vColor = vertexColor;
            vec4 clip = uViewProj * world;
            if (uOutlineWidth > 0.0)
            {
                // Grow the hull along the smoothed normal in screen space: the line keeps the same pixel width at any
                // distance and never drops below about 1.5 px, where it would break into dashes.
                vec3 on = normalize(nmat * vertexTangent.xyz);
                vec4 clipN = uViewProj * vec4(world.xyz + on * 0.1, 1.0);
                vec2 dir = clipN.xy / clipN.w - clip.xy / clip.w;
                float len = length(dir);
                if (len > 1e-6)
                {
                    float pixels = max(uOutlineWidth * 100.0 * (uResolution.y / 960.0), 1.5);
                    clip.xy += dir / len * pixels * 2.0 / uResolution * clip.w;
                }
            }
            gl_Position = clip;
        }
        """;

    /// <summary>
    /// The outline pass returns a flat colour before any lighting. Otherwise uSunDir is the
    /// direction light travels, so it is negated to point at the sun, and normals of back faces are
    /// flipped. The ramp is 0 up to a dot product of -0.02, 0.5 at 0.06 and 1 from 0.14, moving
    /// from _SColor to _HColor; ambient fades out as it rises. _Gloss at 0 skips highlight, sheen
    /// and bounce, and _Rim at 0 removes the edge light. At a facing of 0.5 the rim factor is 0.125
    /// before _Rim, and shadow reduces it to 35 percent. Alpha comes from the base colour and
    /// texture alone.
    /// </summary>
    public const string ToonFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _HColor;
        uniform vec4 _SColor;
        uniform vec4 _OutlineColor;
        uniform float _Gloss;
        uniform float _Rim;
        uniform int uHasTexture;
        uniform int uOutlinePass;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        out vec4 finalColor;
        void main()
        {
            if (uOutlinePass == 1)
            {
                finalColor = vec4(_OutlineColor.rgb, 1.0);
                return;
            }
            vec3 N = normalize(vNormal);
            if (!gl_FrontFacing) N = -N;
            vec3 L = normalize(-uSunDir);
            vec3 V = normalize(uCameraPos - vWorldPos);
            vec4 base = _Color;
            if (uHasTexture == 1) base *= texture(texture0, vUV);
            float ndl = dot(N, L);
            // Two tones with a narrow soft step between them: the toon look without aliasing on the terminator.
            float ramp = smoothstep(-0.02, 0.14, ndl);
            float fill = 0.85 + 0.15 * clamp(ndl, 0.0, 1.0);
            vec3 tone = mix(_SColor.rgb, _HColor.rgb * fill, ramp);
            // Ambient light only lifts the shadow side, so lit faces keep their authored colour.
            vec3 lit = base.rgb * tone * uSunColor + base.rgb * uAmbient * (1.0 - ramp);
            float facing = max(dot(N, V), 0.0);
            if (_Gloss > 0.0)
            {
                vec3 H = normalize(L + V);
                float nh = max(dot(N, H), 0.0);
                float spot = smoothstep(0.955, 0.975, nh);
                float sheen = pow(nh, 24.0) * 0.25;
                lit += (vec3(spot) * 0.85 + vec3(sheen)) * _Gloss;
                // A soft bounce on the lower edge makes a ball read as round and glassy.
                float bounce = pow(1.0 - facing, 2.0) * smoothstep(0.0, -0.6, N.y) * 0.35;
                lit += mix(base.rgb, vec3(1.0), 0.4) * bounce * _Gloss;
            }
            float rim = pow(1.0 - facing, 3.0) * _Rim * (0.35 + 0.65 * ramp);
            lit += mix(base.rgb, vec3(1.0), 0.6) * rim;
            finalColor = vec4(lit, base.a);
        }
        """;

    /// <summary>
    /// Outputs _Color, multiplied by the texture when uHasTexture is 1, with alpha carried through
    /// for blending; a red of 0.5 over a texel of 0.8 gives 0.4. Sun, ambient, camera and
    /// outline-pass uniforms are not declared, so their locations are -1 and writes to them are
    /// skipped. The unused inputs mirror MeshVertex's outputs, which lets the same vertex shader
    /// serve both mesh looks.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUV;
        in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform int uHasTexture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = _Color;
            if (uHasTexture == 1) c *= texture(texture0, vUV);
            finalColor = c;
        }
        """;

    // Post passes use raylib's default vertex shader: fragTexCoord and fragColor in, texture0 the source.
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _TopColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _BottomColor;
        uniform float _Exponent;
        uniform vec2 uResolution;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / uResolution;
            float t = pow(clamp(uv.y, 0.0, 1.0), max(_Exponent, 0.01));
            vec3 c = t > 0.5 ? mix(_HorizonColor.rgb, _TopColor.rgb, smoothstep(0.5, 1.0, t))
                             : mix(_BottomColor.rgb, _HorizonColor.rgb, smoothstep(0.0, 0.5, t));
            // A faint glow in the upper middle and darker corners keep the flat gradient from looking cheap.
            vec2 d = (uv - vec2(0.5, 0.62)) * vec2(uResolution.x / uResolution.y, 1.0);
            c += vec3(0.06) * (1.0 - smoothstep(0.0, 0.75, length(d)));
            c *= 1.0 - 0.12 * smoothstep(0.45, 1.1, length((uv - 0.5) * 1.4));
            // Dither away banding in the 8-bit gradient.
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            c += (n - 0.5) / 255.0;
            finalColor = vec4(c, 1.0);
        }
        """;

    // A panorama (equirectangular) image seen in the camera's view direction, so it turns with the camera.
    public const string SkyTexturedFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Tint;
        uniform float _Exposure;
        uniform float _Rotation;
        uniform mat4 uInvViewProj;
        uniform vec2 uResolution;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / uResolution * 2.0 - 1.0;
            vec4 far = uInvViewProj * vec4(ndc, 1.0, 1.0);
            vec4 near = uInvViewProj * vec4(ndc, -1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - near.xyz / near.w);
            float turn = radians(_Rotation);
            float c = cos(turn), s = sin(turn);
            dir.xz = vec2(c * dir.x - s * dir.z, s * dir.x + c * dir.z);
            float u = atan(dir.x, dir.z) / 6.2831853 + 0.5;
            float v = 0.5 - asin(clamp(dir.y, -1.0, 1.0)) / 3.1415927;
            vec3 col = texture(texture0, vec2(u, v)).rgb * _Tint.rgb * _Exposure;
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(col + (n - 0.5) / 255.0, 1.0);
        }
        """;

    /// <summary>
    /// The order matters: brightness scales first, saturation then mixes with the luminance of the
    /// scaled colour, and contrast finally stretches around 0.5. A value of 1 leaves its step
    /// without effect, and a saturation of 0 gives grey. The factors are not clamped, so values
    /// above 1 push past the input: at contrast 1.5 a channel of 0.6 becomes 0.65 and one of 0.4
    /// becomes 0.35. The luminance weights add up to 1, so greys pass through the saturation step
    /// unchanged.
    /// </summary>
    public const string ColorAdjustFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Brightness;
        uniform float _Saturation;
        uniform float _Contrast;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * _Brightness;
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(l), c, _Saturation);
            c = mix(vec3(0.5), c, _Contrast);
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Fades colour to grey, more strongly with distance. uClip holds near in x and far in y, and
    /// the formula inverts a perspective projection: a depth of -1 after scaling gives near, and 1
    /// gives far. The distance term reaches full strength 40 units past the near plane. With near
    /// 0.3, a surface at 20.3 gives 0.5, and a _DepthPower of 1 then mixes in 0.55 + 0.45 * 0.5 =
    /// 0.775 of grey. A _DepthPower of 0 leaves the image as it was. Depth comes from the scene
    /// target, bound by Blit, and not from the previous effect's output.
    /// </summary>
    public const string DepthGreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform float _DepthPower;
        uniform vec2 uClip;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float z = texture(depthTexture, fragTexCoord).r * 2.0 - 1.0;
            float linear = (2.0 * uClip.x * uClip.y) / (uClip.y + uClip.x - z * (uClip.y - uClip.x));
            float far = clamp((linear - uClip.x) / 40.0, 0.0, 1.0);
            float l = dot(c, vec3(0.2126, 0.7152, 0.0722));
            float amount = clamp(_DepthPower * (0.55 + 0.45 * far), 0.0, 1.0);
            finalColor = vec4(mix(c, vec3(l), amount), 1.0);
        }
        """;

    /// <summary>
    /// Mixes the image toward its grey value by _Luminosity, clamped so that 0 keeps the colour and
    /// 1 gives full grey; 0.5 turns pure red into about 0.65, 0.15, 0.15. The weights differ from
    /// those in ColorAdjustFragment, so the two greys are not interchangeable: pure red becomes
    /// 0.299 here and 0.2126 there. Output alpha is fixed at 1, as in the other post passes.
    /// </summary>
    public const string LuminosityFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Luminosity;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c, vec3(l), clamp(_Luminosity, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>FXAA 3.11 "console" variant, compact: smooths stair-stepped edges after the frame is rendered without MSAA.</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * uTexel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * uTexel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * uTexel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * uTexel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * uTexel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv + dir * -0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
