using Engine.Rendering;

namespace Halvex;

/// <summary>
/// The main camera's finishing pass (what the visual settings' post-processing switch turns on): a soft vignette
/// that pulls the eye to the middle of the board, and a touch of warmth.
/// </summary>
public sealed class PostProcessVolume : ImageEffect
{
    public const string ShaderName = "Halvex/PostProcess";

    private static readonly int VignetteId = Shader.PropertyToID("_Vignette");
    private static readonly int WarmthId = Shader.PropertyToID("_Warmth");

    private static readonly Shader BuiltShader = new(ShaderName,
        [new ShaderProperty("_MainTex", ShaderPropertyType.Texture), new ShaderProperty("_Vignette", ShaderPropertyType.Float, FloatValue: 0.35f),
            new ShaderProperty("_Warmth", ShaderPropertyType.Float, FloatValue: 0.04f)],
        fragmentSource: """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform float _Vignette;
            uniform float _Warmth;
            out vec4 finalColor;
            void main()
            {
                vec3 c = texture(texture0, fragTexCoord).rgb;
                vec2 p = fragTexCoord - vec2(0.5);
                float v = 1.0 - _Vignette * smoothstep(0.25, 0.75, length(p * vec2(1.0, 0.8)));
                c = c * v + vec3(_Warmth, _Warmth * 0.5, -_Warmth * 0.5) * v;
                finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
            }
            """);

    /// <summary>How much the corners darken: 0 none, 1 to black.</summary>
    public float vignette = 0.35f;

    /// <summary>Shift towards warm light; 0 keeps the colours.</summary>
    public float warmth = 0.04f;

    public PostProcessVolume() => shader = BuiltShader;

    protected override void SetParameters(Material material)
    {
        material.SetFloat(VignetteId, vignette);
        material.SetFloat(WarmthId, warmth);
    }
}
