/*
 * Build runs once per component, from Awake or from an earlier direct call, and fills only what
 * the renderer lacks: a mesh, and a material in slot 0. Both come from a ShapeCache held by the
 * Runtime, which looks them up by the component's field values and creates them on the first
 * request. Later components with equal values receive the same instances, so editing a shared mesh
 * or material shows on every object using it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Halvex;

/// <summary>
/// Gives the mesh renderer on its object a generated mesh and a toon material, so content files can describe the
/// sorting game's pieces (balls, pipes, open-top baskets, bars, ramps, funnels, floors) by shape, size and colour.
/// Meshes and materials are shared between objects of the same look; per-object colours go through the renderer's
/// own copy as usual.
/// </summary>
public sealed class ShapeMesh : Component
{
    public enum Shape
    {
        Sphere,
        Cube,
        RoundedBlock,
        Basket,
        Pipe,
        Ramp,
        Cylinder,
        Plane,
        Funnel,
    }

    public enum Look
    {
        Toon,
        ToonOutline,
        Unlit,
        Transparent,
    }

    /// <summary>
    /// SurfaceTextures uses these values as array indexes, so they must stay contiguous from 0.
    /// </summary>
    public enum Surface
    {
        Plain,
        Tiles,
        Bricks,
        Stripes,
    }

    public Shape shape = Shape.Cube;
    /// <summary>
    /// Sphere, Pipe and Cylinder halve X into a radius, so X is their diameter; Plane reads only X.
    /// </summary>
    public Vector3 size = Vector3.One;

    /// <summary>Corner radius (rounded blocks, baskets), wall thickness of baskets, or the funnel's opening angle in degrees.</summary>
    public float radius = 0.1f;

    public float wall = 0.12f;
    public Look look = Look.Toon;
    public Color color = Color.White;
    public Color highlightColor = Color.White;
    public Color shadowColor = new(0.55f, 0.55f, 0.62f);
    public Color outlineColor = new(0.1f, 0.1f, 0.12f);
    public float outlineWidth = 0.03f;
    public float gloss;
    public float rim = 0.25f;
    public Surface surface;

    /// <summary>
    /// Once set, later changes to the fields above no longer reach the renderer.
    /// </summary>
    private bool _built;

    protected override void Awake() => Build();

    /// <summary>Fills the renderer now (it happens on Awake anyway); safe to call again.</summary>
    public void Build()
    {
        if (_built)
            return;
        _built = true;
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var cache = Runtime.GetOrAddFeature(static _ => new ShapeCache());
        // A mesh already assigned is kept, and the shape fields then have no effect on it.
        renderer.mesh ??= cache.Mesh(shape, size, radius, wall);
        if (renderer.MaterialCount == 0 || renderer.GetSharedMaterial(0) is null)
            renderer.SetSharedMaterial(0, cache.Material(this));
    }

    private sealed class ShapeCache
    {
        /// <summary>
        /// The key must hold every value Create reads, or different shapes would share one mesh.
        /// </summary>
        private readonly Dictionary<(Shape, Vector3, float, float), Mesh> _meshes = new();
        private readonly Dictionary<(Look, Color, Color, Color, Color, float, float, float, Surface), Material> _materials = new();

        public Mesh Mesh(Shape shape, Vector3 size, float radius, float wall)
        {
            var key = (shape, size, radius, wall);
            if (!_meshes.TryGetValue(key, out var mesh))
                _meshes[key] = mesh = Create(shape, size, radius, wall);
            return mesh;
        }

        public Material Material(ShapeMesh s)
        {
            // Any new field that affects the material belongs in this key too. Shape is absent, so
            // a ball and a pipe of the same look share one material.
            var key = (s.look, s.color, s.highlightColor, s.shadowColor, s.outlineColor, s.outlineWidth, s.gloss, s.rim, s.surface);
            if (_materials.TryGetValue(key, out var material))
                return material;
            material = Engine.Rendering.Material.Create(s.look switch
            {
                Look.ToonOutline => BuiltInShaders.ToonLitOutline,
                Look.Unlit => BuiltInShaders.UnlitColor,
                Look.Transparent => BuiltInShaders.UnlitTransparent,
                _ => BuiltInShaders.ToonLit,
            });
            // The name carries the shape that asked first, even when other shapes use the material
            // later.
            material.Name = $"{s.shape} {s.look}";
            if (s.look == Look.Transparent)
            {
                material.SetColor(ShaderIds.TintColor, s.color);
            }
            else
            {
                material.SetColor(ShaderIds.Color, s.color);
                if (s.look is Look.Toon or Look.ToonOutline)
                {
                    material.SetColor(ShaderIds.HighlightColor, s.highlightColor);
                    material.SetColor(ShaderIds.ShadowColor, s.shadowColor);
                    material.SetColor(ShaderIds.OutlineColor, s.outlineColor);
                    // Plain Toon writes 0 here, so outlineWidth counts only for ToonOutline.
                    material.SetFloat(ShaderIds.Outline, s.look == Look.ToonOutline ? s.outlineWidth : 0f);
                    material.SetFloat(ShaderIds.Gloss, s.gloss);
                    material.SetFloat(ShaderIds.Rim, s.rim);
                }
            }

            // Plain yields null, which leaves the main texture untouched.
            if (SurfaceTextures.Of(s.surface) is { } texture)
                material.SetTexture(ShaderIds.MainTex, texture);
            _materials[key] = material;
            return material;
        }

        /// <summary>
        /// Cube takes the default arm: a rounded block with a fixed 0.02 radius that ignores the
        /// radius field.
        /// </summary>
        private static Mesh Create(Shape shape, Vector3 size, float radius, float wall) => shape switch
        {
            Shape.Sphere => PrimitiveMeshes.Sphere(size.X / 2f, 24, 16),
            Shape.RoundedBlock => PrimitiveMeshes.RoundedBlock(size, radius),
            Shape.Basket => PrimitiveMeshes.Basket(size, wall, radius),
            Shape.Pipe => PrimitiveMeshes.Pipe(size.X / 2f, size.Y),
            Shape.Ramp => PrimitiveMeshes.Ramp(size),
            Shape.Cylinder => PrimitiveMeshes.Cylinder(size.X / 2f, size.Y),
            Shape.Plane => PrimitiveMeshes.Plane(size.X, 1),
            Shape.Funnel => Funnel(size, radius),
            _ => PrimitiveMeshes.RoundedBlock(size, 0.02f),
        };

        /// <summary>Two bars meeting in a V: <paramref name="size"/> is one bar, <paramref name="angle"/> its tilt from level.</summary>
        private static Mesh Funnel(Vector3 size, float angle)
        {
            var b = new MeshBuilder();
            var bar = new MeshBuilder();
            // Centred on the origin, so each rotation below turns the bar about its own middle.
            bar.AddBox(Vector3.Zero, size);
            float a = angle * MathUtil.Deg2Rad;
            // Puts each bar's inner end, on its centre line, at height 0 and 0.375 from the
            // middle, leaving a 0.75 gap. With size.X 2 and 30 degrees, dx is about 1.241 and dy
            // 0.5, so the left bar runs from (-2.107, 1) down to (-0.375, 0).
            float dx = MathF.Cos(a) * size.X / 2f + 0.375f, dy = MathF.Sin(a) * size.X / 2f;
            // Rotation must come before translation; reversed, the bar would swing around the
            // origin.
            b.Append(bar, Matrix4x4.CreateRotationZ(-a) * Matrix4x4.CreateTranslation(-dx, dy, 0f));
            b.Append(bar, Matrix4x4.CreateRotationZ(a) * Matrix4x4.CreateTranslation(dx, dy, 0f));
            return b.ToMesh("Funnel");
        }
    }
}
