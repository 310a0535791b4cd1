/*
 * Builds one complete sample scene entirely in code and gives it a name under which the runtime's
 * scene registry can find it. Registration only hands over the build method; running that method
 * writes the sky and light settings, then creates the camera, the solid pieces, line, particles
 * and text in one pass. Small helpers do the repeated work: one derives toon materials, others
 * wrap a mesh, ball, shadow, figure or caption in an object. Nothing is kept in static fields
 * except constant colours, and the shadow texture is stored on the scene so that later shadows
 * reuse it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Rendering.Demo;

/// <summary>
/// A still life of everything the renderer draws: gradient sky, toon-lit outlined pieces, baskets of glossy balls,
/// pipes, a ramp, a stickman, a rope, a trajectory line, confetti, sparkles and world text.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Key that Register files the scene under; code that loads the scene by name has to use the
    /// same string.
    /// </summary>
    public const string Name = "RenderingDemo";

    /// <summary>
    /// Base palette. Shadow and outline tones are computed from these by Shade and Toon, so
    /// changing a value here carries through to both.
    /// </summary>
    public static readonly Color Red = Color.FromHex("#FF4F5E");
    public static readonly Color Yellow = Color.FromHex("#FFC83D");
    public static readonly Color Blue = Color.FromHex("#3C9DFF");
    public static readonly Color Green = Color.FromHex("#3FD08A");
    public static readonly Color Purple = Color.FromHex("#9A6BFF");

    /// <summary>Sky colours, top to bottom (window tests check them).</summary>
    public static readonly Color SkyTop = Color.FromHex("#7FB8FF");
    public static readonly Color SkyHorizon = Color.FromHex("#CFE3FF");
    public static readonly Color SkyBottom = Color.FromHex("#FFE1EC");

    /// <summary>
    /// Passes Build as a delegate without calling it, so registering creates no objects or
    /// materials.
    /// </summary>
    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>
    /// Creates new objects and materials on each call. It also overwrites settings on the runtime's
    /// RenderWorld, which are not objects of the scene.
    /// </summary>
    public static void Build(Scene scene)
    {
        var runtime = scene.Runtime;
        var world = RenderWorld.Of(runtime);
        var sky = Material.Create(BuiltInShaders.SkyboxGradient);
        sky.SetColor(ShaderIds.TopColor, SkyTop);
        sky.SetColor(ShaderIds.HorizonColor, SkyHorizon);
        sky.SetColor(ShaderIds.BottomColor, SkyBottom);
        world.Settings.Skybox = sky;
        // The raw vector is about 1.02 long, so it is normalized before being stored. The sun
        // colour is not set here and keeps whatever value the settings already hold.
        world.Settings.SunDirection = Vector3.Normalize(new Vector3(-0.35f, -0.85f, 0.45f));
        world.Settings.AmbientColor = new Color(0.1f, 0.1f, 0.14f);

        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        cam.Transform.Position = new Vector3(0f, 7.2f, -11.5f);
        // Must follow the position assignment, because the rotation is worked out from where the
        // camera stands at the time of the call.
        cam.Transform.LookAt(new Vector3(0f, 2.6f, 0.5f));

        // Ground platform.
        var floor = Piece(scene, "Floor", PrimitiveMeshes.RoundedBlock(new Vector3(7.6f, 0.6f, 9.6f), 0.3f), Color.FromHex("#E9DDF3"), Color.FromHex("#B9A6D3"));
        // Lowered by half the block's 0.6 height, which puts the top of a block centred on its
        // origin at y = 0. Baskets, shadows and the stickman's feet are placed at that level.
        floor.Transform.Position = new Vector3(0f, -0.3f, -0.8f);

        // Baskets with balls of their colour.
        var ballMaterial = Toon(Color.White, Color.FromHex("#9C8FB5"), gloss: 1f, rim: 0.35f, outline: 0.02f);
        ballMaterial.Name = "Ball";
        // One basket mesh serves all three baskets; only their materials differ.
        var basketMesh = PrimitiveMeshes.Basket(new Vector3(1.95f, 1.2f, 1.7f), 0.14f, 0.28f);
        var sphere = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        Color[] basketColors = [Red, Yellow, Blue];
        // A fixed seed makes the ball offsets repeat on every build. The numbers are drawn in loop
        // order, so changing a ball count also shifts the offsets in the baskets after it.
        var rng = new Random(7);
        for (int i = 0; i < 3; i++)
        {
            // Centres the row on zero: x is -2.3, 0 and 2.3.
            float x = (i - 1) * 2.3f;
            var basket = Piece(scene, $"Basket {i}", basketMesh, Lighten(basketColors[i], 0.1f), Shade(basketColors[i]));
            basket.Transform.Position = new Vector3(x, 0f, 0.2f);
            Shadow(scene, new Vector3(x, 0f, 0.2f), new Vector2(2.5f, 2.2f));
            // The baskets get 8, 9 and 10 balls.
            for (int b = 0; b < 8 + i; b++)
            {
                // Three columns 0.52 apart, with integer division choosing the row and odd and
                // even balls alternating in depth between z = 0.45 and -0.05. Ball 7 lands in
                // column 1, row 2, at height 0.5 + 2 * 0.36 = 1.22. Only the third basket reaches
                // a fourth row, with ball 9 at 1.58. The random part adds less than 0.08 to x.
                var pos = new Vector3(x - 0.52f + (b % 3) * 0.52f + (float)rng.NextDouble() * 0.08f, 0.5f + (b / 3) * 0.36f, 0.2f + ((b % 2) - 0.5f) * 0.5f);
                Ball(scene, ballMaterial, sphere, basketColors[i], pos);
            }
        }

        // Balls in flight from the pipes.
        Ball(scene, ballMaterial, sphere, Red, new Vector3(-1.9f, 5.0f, 1.1f));
        Ball(scene, ballMaterial, sphere, Red, new Vector3(-1.6f, 4.2f, 1.1f));
        Ball(scene, ballMaterial, sphere, Blue, new Vector3(1.95f, 4.9f, 1.1f));

        // Pipes pointing down, with a coloured muzzle band.
        var pipeMesh = PrimitiveMeshes.Pipe(0.42f, 1.7f, 0.09f, 0.32f, 1.22f);
        foreach (var (x, tilt, color) in new[] { (-2.0f, -12f, Red), (2.0f, 10f, Blue) })
        {
            var pipe = Piece(scene, "Pipe", pipeMesh, Color.FromHex("#E9EEF7"), Color.FromHex("#A4AFC6"));
            pipe.Transform.Position = new Vector3(x, 7.4f, 1.2f);
            // Turning by about 180 degrees around Z points the mesh's +Y end downwards; the tilt
            // then leans each pipe by its own angle.
            pipe.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 180f + tilt);
            var band = Piece(scene, "Band", PrimitiveMeshes.Cylinder(0.47f, 0.18f), color, Shade(color), pipe.Transform);
            // Local to the pipe, so the band shares its tilt and sits towards the lower end: for
            // the left pipe at about y = 7.4 - 1.2 * cos(12°) = 6.23.
            band.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        }

        // Pieces the player drags: a ramp and a rounded block.
        var ramp = Piece(scene, "Ramp", PrimitiveMeshes.Ramp(new Vector3(1.6f, 0.5f, 1.9f)), Purple, Shade(Purple));
        ramp.Transform.Position = new Vector3(1.1f, 3.1f, 1.1f);
        ramp.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var block = Piece(scene, "Block", PrimitiveMeshes.RoundedBlock(new Vector3(1.9f, 0.42f, 1.1f), 0.16f), Green, Shade(Green));
        block.Transform.Position = new Vector3(-1.25f, 3.0f, 1.1f);
        block.Transform.Rotation = MathUtil.FromEuler(0f, 0f, -16f);

        // Trajectory preview from the left pipe towards the block.
        var line = scene.CreateObject("Trajectory").AddComponent<LineRenderer>();
        var points = new Vector3[12];
        for (int i = 0; i < points.Length; i++)
        {
            // Dividing by one less than the count makes the last point reach t = 1 exactly; the
            // cast prevents integer division, which would give 0 for every earlier point.
            float t = i / (float)(points.Length - 1);
            // Sideways motion is linear and the fall quadratic, like a thrown body. The curve runs
            // from (-2.15, 6.3) near the left pipe's band to (-1.65, 3.2) just above the block.
            // These are world positions, matching the line's default useWorldSpace.
            points[i] = new Vector3(-2.15f + 0.5f * t, 6.3f - 2.9f * t * t - 0.2f * t, 1.1f);
        }

        line.SetPositions(points);
        line.startWidth = 0.09f;
        line.endWidth = 0.03f;
        line.startColor = Color.White.WithAlpha(0.9f);
        line.endColor = Color.White.WithAlpha(0.1f);

        Stickman(scene, new Vector3(2.1f, 0f, -2.0f), Yellow);
        Shadow(scene, new Vector3(2.1f, 0f, -2.0f), new Vector2(0.9f, 0.9f));

        // A rope hanging between two posts at the back.
        var postMesh = PrimitiveMeshes.Cylinder(0.09f, 1.6f, 16);
        foreach (float x in new[] { -3.1f, -0.6f })
        {
            var post = Piece(scene, "Post", postMesh, Color.FromHex("#A1887F"), Color.FromHex("#6D4C41"), outline: 0.02f);
            post.Transform.Position = new Vector3(x, 0.8f, 3.4f);
        }

        var rope = new List<Vector3>();
        // The inclusive bound gives 21 points, so both ends of the rope are included.
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // A half sine wave stands in for the sag: the ends stay at 1.55 on the two posts' x
            // positions, and the middle hangs at 1.0. The rope's object is never moved, so post
            // positions and these points must be changed together.
            rope.Add(new Vector3(-3.1f + 2.5f * t, 1.55f - 0.55f * MathF.Sin(t * MathF.PI), 3.4f));
        }

        Piece(scene, "Rope", PrimitiveMeshes.RopeTube(rope, 0.05f, 10), Color.FromHex("#F4D7A1"), Color.FromHex("#B98E5A"), outline: 0.012f);

        // Effects.
        foreach (var x in new[] { -3.2f, 3.2f })
        {
            var confetti = scene.CreateObject("Confetti").AddComponent<ParticleSystem>();
            ParticlePresets.Confetti(confetti, 140);
            // Set after the preset so that these values are the ones that remain; calling the
            // preset later could replace them.
            confetti.main.loop = true;
            confetti.main.duration = 2.4f;
            confetti.emission.bursts = [new ParticleBurst(0f, 110)];
            confetti.Transform.Position = new Vector3(x, 0.2f, 1.5f);
            // Aims forward up and inwards: the left emitter at x = -3.2 gets (0.64, 1, 0), the
            // right one its mirror image. Z serves as the up hint because it is perpendicular to
            // both directions, whereas Y would be close to parallel.
            confetti.Transform.Rotation = MathUtil.LookRotation(new Vector3(-x * 0.2f, 1f, 0f), Vector3.UnitZ);
        }

        var sparkle = scene.CreateObject("Sparkle").AddComponent<ParticleSystem>();
        ParticlePresets.Sparkle(sparkle, Yellow.WithAlpha(0.9f), 30);
        sparkle.main.playOnAwake = true;
        sparkle.main.loop = true;
        sparkle.main.duration = 0.8f;
        sparkle.emission.rateOverTime = 40f;
        // Emptying the bursts leaves the rate of 40 per second as the only emission configured
        // here, giving a steady stream instead of pulses.
        sparkle.emission.bursts = [];
        sparkle.Transform.Position = new Vector3(-2.3f, 1.5f, 0.2f);

        Text(scene, "LEVEL 3", new Vector3(0f, 7.3f, 2.5f), 0.75f, Color.White);
        Text(scene, "+1", new Vector3(-2.3f, 2.2f, 0.2f), 0.55f, Color.White);
    }

    /// <summary>A soft dark disc on the floor that grounds an object.</summary>
    private static void Shadow(Scene scene, Vector3 position, Vector2 size)
    {
        var s = scene.CreateObject("Shadow").AddComponent<SpriteRenderer>();
        // The scene's feature of type Texture acts as the cache: the first shadow creates it and
        // the later ones find it. Storing a different Texture feature on the scene would change
        // what every later shadow draws.
        s.sprite = scene.GetFeature<Texture>() ?? CreateShadowTexture(scene);
        s.color = new Color(0.35f, 0.28f, 0.5f, 0.32f);
        s.size = size;
        // The small lift keeps the flat quad from lying in the same plane as the floor's top,
        // where the two would flicker.
        s.Transform.Position = position + new Vector3(0f, 0.01f, 0f);
        // The sprite quad lies in its object's XY plane, so a quarter turn around X lays it flat.
        s.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
    }

    private static Texture CreateShadowTexture(Scene scene)
    {
        var t = Texture.SoftCircle(64);
        scene.SetFeature(t);
        return t;
    }

    /// <summary>
    /// Darkens each channel by its own factor and adds a bluish offset, so shadows shift towards
    /// violet and never reach black: white gives (0.67, 0.6, 0.82) and black (0.12, 0.1, 0.22).
    /// </summary>
    private static Color Shade(Color c) => new(c.R * 0.55f + 0.12f, c.G * 0.5f + 0.1f, c.B * 0.6f + 0.22f);

    private static Color Lighten(Color c, float k) => Color.Lerp(c, Color.White, k);

    /// <summary>
    /// Builds a new outlined toon material from a base colour and the shadow colour wanted on
    /// screen. Each call returns a separate material, so callers that want to share one must keep
    /// the result.
    /// </summary>
    public static Material Toon(Color color, Color shadow, float gloss = 0f, float rim = 0.25f, float outline = 0.03f)
    {
        var m = Material.Create(BuiltInShaders.ToonLitOutline);
        m.Color = color;
        // Stored as a ratio to the base colour, so base times ratio gives the requested shadow.
        // The 0.05 floor avoids dividing by zero: a channel of 0 with shadow 0.22 yields 4.4. For
        // the white ball material the ratio equals the shadow itself, so it still suits balls
        // whose base colour is overridden.
        m.SetColor(ShaderIds.ShadowColor, new Color(shadow.R / MathF.Max(color.R, 0.05f), shadow.G / MathF.Max(color.G, 0.05f), shadow.B / MathF.Max(color.B, 0.05f)));
        m.SetColor(ShaderIds.HighlightColor, Color.White);
        m.SetColor(ShaderIds.OutlineColor, new Color(shadow.R * 0.45f, shadow.G * 0.45f, shadow.B * 0.5f));
        m.SetFloat(ShaderIds.Gloss, gloss);
        m.SetFloat(ShaderIds.Rim, rim);
        m.SetFloat(ShaderIds.Outline, outline);
        return m;
    }

    private static GameObject Piece(Scene scene, string name, Mesh mesh, Color color, Color shadow, Transform? parent = null, float outline = 0.03f)
    {
        var obj = scene.CreateObject(name);
        // Keeps the local placement instead of the world one, so the piece starts at the parent's
        // origin and callers then set local values.
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = Toon(color, shadow, outline: outline);
        return obj;
    }

    /// <summary>One shared material for every ball; the colour comes from a property block so all balls batch.</summary>
    private static void Ball(Scene scene, Material shared, Mesh sphere, Color color, Vector3 position)
    {
        var obj = scene.CreateObject("Ball");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(0.48f);
        obj.AddComponent<MeshFilter>().sharedMesh = sphere;
        var r = obj.AddComponent<MeshRenderer>();
        // Assigned through SharedMaterial; reading Material on the renderer would make a private
        // copy and end the sharing.
        r.SharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        block.SetColor(ShaderIds.Color, color);
        // The shared material's outline was derived from its own shadow colour, so it must be
        // overridden along with the base colour to match each ball.
        block.SetColor(ShaderIds.OutlineColor, Shade(color) * 0.6f);
        // The renderer copies the values into its own set, so the local block need not be kept.
        r.SetPropertyBlock(block);
    }

    /// <summary>
    /// The root sits at the feet and the parts are placed relative to it, so moving or turning the
    /// root carries the whole figure. All parts share two materials, and the four limbs share one
    /// mesh.
    /// </summary>
    private static void Stickman(Scene scene, Vector3 feet, Color shirt)
    {
        var root = scene.CreateObject("Stickman");
        root.Transform.Position = feet;
        root.Transform.Rotation = MathUtil.FromEuler(0f, 160f, 0f);
        var skin = Toon(Color.FromHex("#FFFFFF"), Color.FromHex("#B7B4D6"), outline: 0.025f);
        var body = Toon(shirt, Shade(shirt), outline: 0.025f);
        void Part(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler)
        {
            var o = scene.CreateObject(name);
            // Parented before the local pose is set, so the position and angles that follow are
            // measured from the root.
            o.Transform.SetParent(root.Transform, worldPositionStays: false);
            o.Transform.LocalPosition = pos;
            o.Transform.LocalEulerAngles = euler;
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }

        var limb = PrimitiveMeshes.StickmanLimb(0.62f, 0.085f);
        Part("Torso", PrimitiveMeshes.StickmanTorso(0.72f, 0.17f), body, new Vector3(0, 0.62f, 0), Vector3.Zero);
        Part("Head", PrimitiveMeshes.StickmanHead(0.2f), skin, new Vector3(0, 1.58f, 0), Vector3.Zero);
        Part("ArmL", limb, skin, new Vector3(-0.2f, 1.24f, 0), new Vector3(0, 0, -35f));
        Part("ArmR", limb, skin, new Vector3(0.2f, 1.24f, 0), new Vector3(0, 0, 150f));
        Part("LegL", limb, skin, new Vector3(-0.09f, 0.66f, 0), new Vector3(0, 0, -8f));
        Part("LegR", limb, skin, new Vector3(0.09f, 0.66f, 0), new Vector3(0, 0, 8f));
    }

    private static void Text(Scene scene, string text, Vector3 position, float size, Color color)
    {
        // The caption also becomes the object's name, so renaming the text changes what a lookup
        // by name would find.
        var t = scene.CreateObject(text).AddComponent<TextMesh>();
        t.text = text;
        t.characterSize = size;
        t.color = color;
        t.outlineColor = new Color(0.2f, 0.15f, 0.35f, 0.85f);
        t.outlineWidth = 2.5f;
        t.Transform.Position = position;
    }
}
