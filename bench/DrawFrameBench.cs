using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Platform.Raylib;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;

namespace Bench;

/// <summary>
/// 500 balls in five colours: the engine drawing whole frames (sky, batched instanced toon meshes, FXAA, present)
/// against raw raylib drawing the same frame by hand: the same sky shader into an off-screen target, the same sphere
/// with the same shader as five instanced calls, the same FXAA pass onto the back buffer. Rounds alternate between
/// the sides and the fastest round of each counts. Needs a display (xvfb-run).
/// </summary>
public sealed class DrawFrameBench : INamedRun
{
    private const int Balls = 500;
    private const int Frames = 60;
    private const int Rounds = 6;

    public string Name => "draw-frame";

    public int Run(string[] args)
    {
        if (!RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("draw-frame needs a display: run it under xvfb-run.");
            return 1;
        }

        var backend = new RaylibBackend(new WindowOptions { TargetFrameRate = 0, Resizable = false });
        using var runtime = new Runtime(new RuntimeOptions { Backend = backend, EchoLogToConsole = false, RandomSeed = 1 });
        var (positions, colors, material) = BuildScene(runtime);
        runtime.Tick(1f / 60f);

        var raw = new RawDrawer(positions, colors, Camera.GetMain(runtime)!, material, RenderWorld.Of(runtime));
        double e = double.MaxValue, r = double.MaxValue;
        long allocated = 0;
        for (int i = 0; i < 10; i++)
        {
            runtime.Tick(1f / 60f);
            raw.Frame();
        }

        // Each side in turn, so drift in the machine's load hits both; the fastest round of each counts.
        for (int round = 0; round < Rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++)
                runtime.Tick(1f / 60f);
            e = Math.Min(e, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Frames);
            // The first round still meets code the JIT promotes (a few KB once); steady drawing is the later rounds.
            if (round > 0)
                allocated = Math.Max(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Frames; i++)
                raw.Frame();
            r = Math.Min(r, Stopwatch.GetElapsedTime(t1).TotalMilliseconds / Frames);
        }

        // --shots DIR saves one frame of each side, to see that both draw the same picture.
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length)
        {
            Directory.CreateDirectory(args[shots + 1]);
            SaveFrame(() => runtime.Tick(1f / 60f), Path.Combine(args[shots + 1], "draw-frame-engine.png"));
            SaveFrame(raw.Frame, Path.Combine(args[shots + 1], "draw-frame-raw.png"));
        }

        Console.WriteLine(FormattableString.Invariant($"draw-frame ratio={e / r:0.00} engine_ms={e:0.000} raw_ms={r:0.000} alloc_per_frame={allocated / Frames}"));
        raw.Dispose();
        return 0;
    }

    /// <summary>Draws a frame and saves what is on screen (the back buffer keeps the frame just presented).</summary>
    private static void SaveFrame(Action frame, string path)
    {
        frame();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private static (Vector3[] Positions, EngineColor[] Colors, Engine.Rendering.Material Material) BuildScene(Runtime runtime)
    {
        var scene = runtime.Scenes.CreateScene("Bench");
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 6, -16);
        cam.Transform.LookAt(new Vector3(0, 4, 0));
        EngineColor[] palette = [EngineColor.FromHex("#FF4F5E"), EngineColor.FromHex("#FFC83D"), EngineColor.FromHex("#3C9DFF"), EngineColor.FromHex("#3FD08A"), EngineColor.FromHex("#9A6BFF")];
        var material = Engine.Rendering.Material.Create(BuiltInShaders.ToonLitOutline);
        material.SetFloat(ShaderIds.Gloss, 1f);
        material.SetFloat(ShaderIds.Outline, 0f); // one pass per ball, as the raw side draws
        var sphere = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        var positions = new Vector3[Balls];
        var colors = new EngineColor[Balls];
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < Balls; i++)
        {
            positions[i] = new Vector3((i % 25 - 12) * 0.45f, (i / 25) * 0.45f, (i % 7) * 0.3f);
            colors[i] = palette[i % palette.Length];
            var ball = scene.CreateObject("Ball");
            ball.Transform.Position = positions[i];
            ball.Transform.LocalScale = new Vector3(0.4f);
            ball.AddComponent<MeshFilter>().sharedMesh = sphere;
            var r = ball.AddComponent<MeshRenderer>();
            r.SharedMaterial = material;
            block.SetColor(ShaderIds.Color, colors[i]);
            r.SetPropertyBlock(block);
        }

        return (positions, colors, material);
    }

    /// <summary>The same frame straight through raylib: sky, one sphere mesh with the toon shader as one instanced call per colour, FXAA.</summary>
    private sealed class RawDrawer : IDisposable
    {
        private readonly Raylib_cs.Mesh _mesh;
        private readonly Raylib_cs.Material _material;
        private readonly Raylib_cs.Shader _sky;
        private readonly Raylib_cs.Shader _fxaa;
        private readonly RenderTexture2D _target;
        private readonly int _width;
        private readonly int _height;
        private readonly Matrix4x4[][] _groups;
        private readonly Vector4[] _groupColors;
        private readonly int _colorLoc;
        private readonly Matrix4x4 _view;
        private readonly Matrix4x4 _projection;

        public unsafe RawDrawer(Vector3[] positions, EngineColor[] colors, Camera camera, Engine.Rendering.Material ballMaterial, RenderWorld world)
        {
            // The very same vertex data the engine draws, uploaded straight through raylib.
            _mesh = Engine.Rendering.Raylib.GpuResources.UploadMesh(PrimitiveMeshes.Get(PrimitiveType.Sphere));
            var shader = Raylib.LoadShaderFromMemory(
                Engine.Rendering.Raylib.ShaderSources.MeshVertex.Replace("#version 330", "#version 330\n#define INSTANCED", StringComparison.Ordinal),
                Engine.Rendering.Raylib.ShaderSources.ToonFragment);
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = shader;
            _colorLoc = Raylib.GetShaderLocation(shader, "_Color");
            _width = Raylib.GetRenderWidth();
            _height = Raylib.GetRenderHeight();

            // The uniforms the engine sets: the ball material's values, the camera, the sun. Set once: nothing moves.
            SetProperties(shader, ballMaterial.Shader, ballMaterial.Properties);
            var settings = world.Settings;
            SetVec3(shader, "uSunDir", settings.SunDirection);
            SetVec3(shader, "uSunColor", new Vector3(settings.SunColor.R, settings.SunColor.G, settings.SunColor.B));
            SetVec3(shader, "uAmbient", new Vector3(settings.AmbientColor.R, settings.AmbientColor.G, settings.AmbientColor.B));
            SetVec3(shader, "uCameraPos", camera.Transform.Position);
            var resolution = new Vector2(_width, _height);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uResolution"), &resolution, ShaderUniformDataType.Vec2);
            int zero = 0;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uHasTexture"), &zero, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uOutlinePass"), &zero, ShaderUniformDataType.Int);
            float noOutline = 0f;
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uOutlineWidth"), &noOutline, ShaderUniformDataType.Float);
            Raylib.SetShaderValueMatrix(shader, Raylib.GetShaderLocation(shader, "uViewProj"), Matrix4x4.Transpose(camera.ViewMatrix * camera.ProjectionMatrix));
            _view = camera.ViewMatrix;
            _projection = camera.ProjectionMatrix;
            var distinct = colors.Distinct().ToArray();
            _groupColors = distinct.Select(c => c.ToVector4()).ToArray();
            _groups = distinct.Select(c => Enumerable.Range(0, positions.Length).Where(i => colors[i] == c)
                .Select(i => Matrix4x4.Transpose(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(positions[i]))).ToArray()).ToArray();

            _target = Raylib.LoadRenderTexture(_width, _height);
            Raylib.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, Raylib_cs.TextureWrap.Clamp);

            // The engine's default sky with its default colours, and its FXAA pass.
            _sky = Raylib.LoadShaderFromMemory(null!, Engine.Rendering.Raylib.ShaderSources.SkyFragment);
            SetProperties(_sky, world.DefaultSky.Shader, world.DefaultSky.Properties);
            Raylib.SetShaderValue(_sky, Raylib.GetShaderLocation(_sky, "uResolution"), &resolution, ShaderUniformDataType.Vec2);
            _fxaa = Raylib.LoadShaderFromMemory(null!, Engine.Rendering.Raylib.ShaderSources.FxaaFragment);
            var texel = new Vector2(1f / _width, 1f / _height);
            Raylib.SetShaderValue(_fxaa, Raylib.GetShaderLocation(_fxaa, "uTexel"), &texel, ShaderUniformDataType.Vec2);
        }

        public unsafe void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Raylib_cs.Color(200, 220, 255, 255));
            Raylib.BeginShaderMode(_sky);
            Raylib.DrawRectangle(0, 0, _width, _height, Raylib_cs.Color.White);
            Raylib.EndShaderMode();

            // The engine's camera matrices (raylib keeps column-vector ones: transpose), with depth test and back-face culling.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(_projection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(Matrix4x4.Transpose(_view));
            Rlgl.EnableDepthTest();
            for (int g = 0; g < _groups.Length; g++)
            {
                var c = _groupColors[g];
                Raylib.SetShaderValue(_material.Shader, _colorLoc, &c, ShaderUniformDataType.Vec4);
                fixed (Matrix4x4* m = _groups[g])
                    Raylib.DrawMeshInstanced(_mesh, _material, m, _groups[g].Length);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();

            // Render targets are stored upside down: a negative source height flips them back.
            Raylib.BeginShaderMode(_fxaa);
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, _width, -_height), new Rectangle(0, 0, _width, _height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            Raylib.EndDrawing();
        }

        /// <summary>A material's values, or its shader's defaults, into the program's uniforms.</summary>
        private static unsafe void SetProperties(Raylib_cs.Shader program, Engine.Rendering.Shader shader, PropertySet values)
        {
            foreach (var p in shader.Properties)
            {
                int loc = Raylib.GetShaderLocation(program, p.Name);
                if (p.Type == ShaderPropertyType.Color)
                {
                    var v = (values.TryGetColor(p.Id, out var c) ? c : p.ColorValue).ToVector4();
                    Raylib.SetShaderValue(program, loc, &v, ShaderUniformDataType.Vec4);
                }
                else if (p.Type == ShaderPropertyType.Float)
                {
                    float f = values.TryGetFloat(p.Id, out var mf) ? mf : p.FloatValue;
                    Raylib.SetShaderValue(program, loc, &f, ShaderUniformDataType.Float);
                }
            }
        }

        private static unsafe void SetVec3(Raylib_cs.Shader program, string name, Vector3 value) =>
            Raylib.SetShaderValue(program, Raylib.GetShaderLocation(program, name), &value, ShaderUniformDataType.Vec3);

        public void Dispose()
        {
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadShader(_material.Shader);
            Raylib.UnloadShader(_sky);
            Raylib.UnloadShader(_fxaa);
            Raylib.UnloadRenderTexture(_target);
        }
    }
}
