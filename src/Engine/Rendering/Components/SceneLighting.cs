using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>Sets the scene's sky and light when it wakes; one per scene (content files place it).</summary>
public sealed class SceneLighting : Component
{
    /// <summary>A "Skybox/Gradient" material (or null to keep the current sky).</summary>
    public Material? skybox;

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 sunDirection = new(-0.35f, -0.85f, 0.45f);

    public Color sunColor = Color.White;

    public Color ambientColor = new(0.1f, 0.1f, 0.14f);

    protected internal override void Awake() => Apply();

    /// <summary>Makes these values the scene's (also usable after editing the fields).</summary>
    public void Apply()
    {
        var settings = RenderWorld.Of(Runtime).Settings;
        if (skybox is not null)
            settings.Skybox = skybox;
        if (sunDirection.LengthSquared() > 1e-8f)
            settings.SunDirection = Vector3.Normalize(sunDirection);
        settings.SunColor = sunColor;
        settings.AmbientColor = ambientColor;
    }
}
