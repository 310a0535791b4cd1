/*
 * Renders a frame in a fixed order: background, then 3D content into the scene target, then the
 * image effects, then the result to the back buffer. Render drives the sequence, and Begin3D and
 * End3D bracket the 3D draws because they set and restore matrices, depth testing and culling that
 * those draws depend on. The three RenderTexture handles carry a slot and a size, and the slot is
 * resolved to a real target through _targets. Blit runs a full-screen pass between two such
 * handles and takes the clip planes from the camera that Render stored. Material values reach the
 * shaders through ApplyProperties, which must run before the draw that uses them.
 */
using System.Numerics;
using Engine.Core;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Draws one frame of a runtime: the main camera's sky, opaque meshes (outline hull, then toon pass), transparent
/// meshes, sprites, lines and particles into an off-screen target; the camera's image effects; FXAA onto the back
/// buffer; then world text. Identical meshes with identical material values are drawn as one instanced call.
/// </summary>
internal sealed partial class FrameRenderer : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Face numbers in the form Rlgl.SetCullFace takes them; culling front faces leaves the back
    /// faces visible.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly GpuResources _gpu;
    private readonly TextDrawer _text;
    private readonly List<Batch> _opaque = new();
    private readonly List<Batch> _transparent = new();
    private readonly Stack<Batch> _batchPool = new();
    private readonly List<ImageEffect> _effects = new();
    /// <summary>
    /// Keyed by shader reference. The property list is copied on first use and reused, so
    /// properties added to a shader after that are not seen here.
    /// </summary>
    private readonly Dictionary<Shader, ShaderProperty[]> _shaderProps = new(ReferenceEqualityComparer.Instance);
    private readonly Targets _targets = new();
    private readonly RenderTexture _sceneRt;
    private readonly RenderTexture _pingRt;
    private readonly RenderTexture _pongRt;
    /// <summary>
    /// Kept in a field because Blit needs the clip planes but gets no camera argument.
    /// </summary>
    private Camera? _camera;
    private Vector3 _cameraPos;
    private Matrix4x4 _viewProj;

    public FrameRenderer(GpuResources gpu, TextDrawer text)
    {
        _gpu = gpu;
        _text = text;
        // The three handles differ by slot number, which _targets.Get turns into a target. The 1
        // by 1 size holds until Render writes the frame's size.
        _sceneRt = new RenderTexture(this, 0, 1, 1);
        _pingRt = new RenderTexture(this, 1, 1, 1);
        _pongRt = new RenderTexture(this, 2, 1, 1);
    }

    /// <summary>Batches drawn last frame (for the debug overlay and tests).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Renders the 3D part of the frame and presents it to the back buffer (inside BeginDrawing).</summary>
    public void Render(Runtime runtime, int width, int height, float dpiScale)
    {
        var world = RenderWorld.Of(runtime);
        // Without a main camera the first one in the world is used; with none at all the frame is
        // just a dark clear.
        _camera = Camera.GetMain(runtime) ?? (world.Cameras.Count > 0 ? world.Cameras.Items[0] : null);
        if (_camera is null)
        {
            RL.ClearBackground(new Raylib_cs.Color(24, 26, 32, 255));
            return;
        }

        // Sizes must be settled before drawing starts: Blit takes its source rectangle from the
        // handles, so they have to agree with the real targets.
        _targets.Ensure(width, height);
        _sceneRt.Width = _pingRt.Width = _pongRt.Width = width;
        _sceneRt.Height = _pingRt.Height = _pongRt.Height = height;

        RL.BeginTextureMode(_targets.Scene);
        // The sky is a flat quad drawn with the 2D projection and no depth test, so it has to come
        // before Begin3D and leaves the cleared depth untouched.
        DrawBackground(world, _camera, width, height);
        Begin3D(_camera, width, height);
        CollectMeshes(world);
        DrawCalls = 0;
        // Opaque batches go first so that transparent ones blend over finished colours.
        DrawBatches(_opaque, world.Settings, transparent: false);
        DrawBatches(_transparent, world.Settings, transparent: true);
        DrawImmediate(world, _camera);
        End3D();
        RL.EndTextureMode();

        var current = _sceneRt;
        world.GetEffects(_camera, _effects);
        foreach (var effect in _effects)
        {
            if (!effect.IsActiveAndEnabled)
                continue;
            // The effects alternate between two targets so that none reads the one it writes. With
            // three active effects the path is scene to ping, ping to pong, pong to ping. The
            // scene target is not chosen as a destination here, so its depth stays available to
            // later effects.
            var next = ReferenceEquals(current, _pingRt) ? _pongRt : _pingRt;
            effect.OnRenderImage(current, next);
            current = next;
        }

        PresentWithFxaa(current, width, height, dpiScale);
        _text.DrawWorldText(world, _camera, width, height, dpiScale);
        ReleaseBatches();
    }

    /// <summary>
    /// Copies source to destination through the material's program. A null material, or a shader
    /// PostProgram has no program for, gives a plain copy, so the image still reaches the
    /// destination. The two must use different slots, since OpenGL leaves sampling the target being
    /// drawn to undefined.
    /// </summary>
    public void Blit(RenderTexture source, RenderTexture destination, Material? material)
    {
        var src = _targets.Get(source.Slot);
        var dst = _targets.Get(destination.Slot);
        RL.BeginTextureMode(dst);
        var program = material is null ? null : _gpu.PostProgram(material.Shader);
        if (program is not null)
        {
            ApplyProperties(program, material!, null);
            // A depth shader needs the near and far distances to turn stored depth back into
            // distance; 0.3 and 1000 apply when no camera is set.
            program.Set(program.Clip, new Vector2(_camera?.nearClipPlane ?? 0.3f, _camera?.farClipPlane ?? 1000f));
            RL.BeginShaderMode(program.Shader);

            // After BeginShaderMode: switching shaders flushes the batch, which forgets extra texture bindings.
            if (program.DepthTexture >= 0)
                RL.SetShaderValueTexture(program.Shader, program.DepthTexture, _targets.Scene.Depth);
        }

        DrawFullScreen(src.Texture, source.Width, source.Height, source.Width, source.Height);
        if (program is not null)
            RL.EndShaderMode();
        RL.EndTextureMode();
    }

    public void Dispose() => _targets.Dispose();

    private static void DrawFullScreen(Raylib_cs.Texture2D texture, int texW, int texH, float destW, float destH)
    {
        // Render targets are stored upside down: a negative source height flips them back.
        RL.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texW, -texH), new Raylib_cs.Rectangle(0, 0, destW, destH), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void PresentWithFxaa(RenderTexture source, int width, int height, float dpiScale)
    {
        var fxaa = _gpu.Fxaa;
        var tex = _targets.Get(source.Slot).Texture;
        if (fxaa is not null)
        {
            fxaa.Set(fxaa.Texel, new Vector2(1f / width, 1f / height));
            RL.BeginShaderMode(fxaa.Shader);
        }

        // The target is measured in pixels but the window is drawn in logical units: 1600 pixels
        // at a dpiScale of 2 cover 800 units.
        DrawFullScreen(tex, width, height, width / dpiScale, height / dpiScale);
        if (fxaa is not null)
            RL.EndShaderMode();
    }

    /// <summary>
    /// Clears first in every case, which also resets depth and leaves a plain colour when no sky is
    /// drawn. Alpha is forced to 255 whatever the camera colour holds.
    /// </summary>
    private void DrawBackground(RenderWorld world, Camera camera, int width, int height)
    {
        var bg = camera.backgroundColor;
        var (r, g, b, _) = bg.ToBytes();
        RL.ClearBackground(new Raylib_cs.Color(r, g, b, (byte)255));
        if (camera.clearFlags != CameraClearFlags.Skybox)
            return;
        var material = world.Settings.Skybox ?? world.DefaultSky;
        // If the textured sky program did not compile, control falls through to the gradient sky,
        // and without that one the clear colour remains.
        if (material.Shader.Name == BuiltInShaders.SkyboxTextured && _gpu.SkyTextured is { } textured)
        {
            DrawTexturedSky(textured, material, camera, width, height);
            return;
        }

        if (_gpu.Sky is not { } sky)
            return;
        ApplyProperties(sky, material, null);
        sky.Set(sky.Resolution, new Vector2(width, height));
        RL.BeginShaderMode(sky.Shader);
        RL.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    private void DrawTexturedSky(GpuProgram program, Material material, Camera camera, int width, int height)
    {
        ApplyProperties(program, material, null);
        program.Set(program.Resolution, new Vector2(width, height));
        var viewProj = camera.ViewMatrix * camera.ProjectionMatrix;
        if (!Matrix4x4.Invert(viewProj, out var inverse))
            inverse = Matrix4x4.Identity;
        // System.Numerics multiplies row vectors while GLSL here multiplies column vectors, so
        // matrices are transposed on the way to the shader.
        program.Set(program.InvViewProj, Matrix4x4.Transpose(inverse));
        var texture = _gpu.Texture(material.MainTexture);
        RL.BeginShaderMode(program.Shader);
        RL.DrawTexturePro(texture, new Raylib_cs.Rectangle(0, 0, texture.Width, texture.Height), new Raylib_cs.Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    private void Begin3D(Camera camera, int width, int height)
    {
        // Draws the queued 2D quads now; left in the batch, they would be drawn later with the
        // camera's matrices.
        Rlgl.DrawRenderBatchActive();
        _cameraPos = camera.Transform.Position;
        var view = camera.ViewMatrix;
        var proj = camera.ProjectionMatrix;
        _viewProj = view * proj;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        // Saves the 2D projection for End3D to pop. The model-view matrix is not saved, as End3D
        // resets it to identity.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        var vpT = Matrix4x4.Transpose(_viewProj);
        // Uniform values stay with a program until overwritten, so setting them once here serves
        // the frame's mesh batches.
        foreach (var p in _gpu.MeshPrograms)
        {
            p.Set(p.ViewProj, vpT);
            p.Set(p.CameraPos, _cameraPos);
            p.Set(p.Resolution, new Vector2(width, height));
        }
    }

    private static void End3D()
    {
        // Immediate geometry still in the batch needs the camera matrices, so it is flushed before
        // they are removed.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Clearing depth obeys the depth mask, so the mask must be on again before the next frame
        // clears.
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
    }

    private ShaderProperty[] PropertiesOf(Shader shader)
    {
        if (!_shaderProps.TryGetValue(shader, out var props))
        {
            props = shader.Properties.ToArray();
            _shaderProps[shader] = props;
        }

        return props;
    }

    /// <summary>Writes the material's values (block values first) into the program's uniforms.</summary>
    private unsafe void ApplyProperties(GpuProgram program, Material material, PropertySet? block)
    {
        // Lookup order is block, then material, then the shader's default. With a default of 0.5,
        // a material value of 0.2 and no block value, 0.2 is sent.
        var values = material.Properties;
        Texture? mainTex = null;
        foreach (var p in PropertiesOf(material.Shader))
        {
            int id = p.Id;
            switch (p.Type)
            {
                case ShaderPropertyType.Color:
                {
                    if (block is null || !block.TryGetColor(id, out var c))
                        c = values.TryGetColor(id, out var mc) ? mc : p.ColorValue;
                    program.Set(program.PropertyLocation(id), c);
                    break;
                }

                case ShaderPropertyType.Float:
                {
                    if (block is null || !block.TryGetFloat(id, out var f))
                        f = values.TryGetFloat(id, out var mf) ? mf : p.FloatValue;
                    program.Set(program.PropertyLocation(id), f);
                    break;
                }

                // The main texture is not sent as a uniform value; it is remembered and bound
                // below through the material's first map. Other texture properties match no case
                // and are passed over.
                case ShaderPropertyType.Texture when id == ShaderIds.MainTex:
                {
                    if (block is null || !block.TryGetTexture(id, out mainTex))
                        values.TryGetTexture(id, out mainTex);
                    break;
                }
            }
        }

        // With no texture the flag tells the shader not to sample, and the map gets the white
        // texture. The map belongs to the program and keeps its texture until the next call.
        program.Set(program.HasTexture, mainTex is null ? 0 : 1);
        program.Material.Maps[0].Texture = _gpu.Texture(mainTex);
    }
}
