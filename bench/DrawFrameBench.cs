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
/// 500 balls in five colours: the engine drawing whole frames (sky, batched instanced toon meshes with outlines,
/// FXAA, present) against raw raylib drawing the same sphere with the same shader as five instanced calls.
/// Needs a display (xvfb-run).
/// </summary>
public sealed class DrawFrameBench : INamedRun
{
    private const int Balls = 500;
    private const int Frames = 120;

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
        var (positions, colors) = BuildScene(runtime);
        runtime.Tick(1f / 60f);

        var raw = new RawDrawer(positions, colors);
        double engineMs = 0, rawMs = 0;
        long allocated = 0;
        for (int round = 0; round < 4; round++)
        {
            // Warm both paths, then measure each in turn so drift in the machine's load hits both.
            for (int i = 0; i < 10; i++)
            {
                runtime.Tick(1f / 60f);
                raw.Frame();
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < Frames; i++)
                runtime.Tick(1f / 60f);
            sw.Stop();
            if (round > 0)
            {
                engineMs += sw.Elapsed.TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            sw.Restart();
            for (int i = 0; i < Frames; i++)
                raw.Frame();
            sw.Stop();
            if (round > 0)
                rawMs += sw.Elapsed.TotalMilliseconds;
        }

        int measured = Frames * 3;
        double e = engineMs / measured, r = rawMs / measured;
        Console.WriteLine(FormattableString.Invariant($"draw-frame ratio={e / r:0.00} engine_ms={e:0.000} raw_ms={r:0.000} alloc_per_frame={allocated / measured}"));
        raw.Dispose();
        return 0;
    }

    private static (Vector3[] Positions, EngineColor[] Colors) BuildScene(Runtime runtime)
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

        return (positions, colors);
    }

    /// <summary>The same balls straight through raylib: one sphere mesh, the toon shader, one instanced call per colour.</summary>
    private sealed class RawDrawer : IDisposable
    {
        private readonly Raylib_cs.Mesh _mesh;
        private readonly Raylib_cs.Material _material;
        private readonly Matrix4x4[][] _groups;
        private readonly Vector4[] _groupColors;
        private readonly int _colorLoc;
        private readonly int _viewProjLoc;

        public unsafe RawDrawer(Vector3[] positions, EngineColor[] colors)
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
            _viewProjLoc = Raylib.GetShaderLocation(shader, "uViewProj");
            var distinct = colors.Distinct().ToArray();
            _groupColors = distinct.Select(c => c.ToVector4()).ToArray();
            _groups = distinct.Select(c => Enumerable.Range(0, positions.Length).Where(i => colors[i] == c)
                .Select(i => Matrix4x4.Transpose(Matrix4x4.CreateScale(0.4f) * Matrix4x4.CreateTranslation(positions[i]))).ToArray()).ToArray();
        }

        public unsafe void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(200, 220, 255, 255));
            var camera = new Camera3D(new Vector3(0, 6, -16), new Vector3(0, 4, 0), Vector3.UnitY, 50f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            // raylib keeps column-vector matrices; the shader wants projection * view in that form.
            var viewProjRows = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
            Raylib.SetShaderValueMatrix(_material.Shader, _viewProjLoc, Matrix4x4.Transpose(viewProjRows));
            for (int g = 0; g < _groups.Length; g++)
            {
                var c = _groupColors[g];
                Raylib.SetShaderValue(_material.Shader, _colorLoc, &c, ShaderUniformDataType.Vec4);
                fixed (Matrix4x4* m = _groups[g])
                    Raylib.DrawMeshInstanced(_mesh, _material, m, _groups[g].Length);
            }

            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_mesh);
            Raylib.UnloadShader(_material.Shader);
        }
    }
}
