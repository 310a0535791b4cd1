using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>The scene's sky (gradient or skybox material) behind everything.</summary>
    Skybox,
    SolidColor,
}

/// <summary>
/// A view into the world: perspective or orthographic, looking along its transform's forward (+Z) with +Y up.
/// Screen points are pixels with x to the right and y up from the bottom-left corner; their z is the distance
/// in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;

    /// <summary>
    /// The narrowest shape (width over height) whose whole width the view keeps: on a narrower screen the view grows
    /// taller instead of cropping the sides, so a scene framed for this shape stays whole on tall phones. 0 keeps
    /// <see cref="fieldOfView"/> (or <see cref="orthographicSize"/>) on every screen.
    /// </summary>
    public float fitAspect;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in ascending depth; the main camera's image effects apply to the finished frame.</summary>
    public float depth;

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public static Camera? GetMain(Runtime runtime)
    {
        Camera? best = null;
        foreach (var c in RenderWorld.Of(runtime).Cameras.Items)
        {
            if (c.GameObject.CompareTag(MainCameraTag) && (best is null || c.depth < best.depth))
                best = c;
        }

        return best;
    }

    /// <summary>Size in pixels of what the camera renders into; the screen unless a target size is set.</summary>
    public int PixelWidth => TargetWidth > 0 ? TargetWidth : Math.Max(1, Runtime.ScreenWidth);

    public int PixelHeight => TargetHeight > 0 ? TargetHeight : Math.Max(1, Runtime.ScreenHeight);

    /// <summary>Overrides the screen size (off-screen views, tests); 0 follows the screen.</summary>
    public int TargetWidth { get; set; }

    public int TargetHeight { get; set; }

    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>How much taller the view is drawn than authored: 1 unless the screen is narrower than <see cref="fitAspect"/>.</summary>
    public float FitScale => fitAspect > 0f && Aspect < fitAspect ? fitAspect / Aspect : 1f;

    /// <summary>Tangent of half the vertical field of view as drawn.</summary>
    public float HalfHeightTangent => MathF.Tan(Math.Clamp(fieldOfView, 0.1f, 179f) * MathUtil.Deg2Rad / 2f) * FitScale;

    /// <summary>The vertical field of view in degrees as drawn, after <see cref="fitAspect"/>.</summary>
    public float DrawnFieldOfView => 2f * MathF.Atan(HalfHeightTangent) / MathUtil.Deg2Rad;

    /// <summary>Half the view's height in world units when orthographic, as drawn.</summary>
    public float DrawnOrthographicSize => orthographicSize * FitScale;

    /// <summary>World to view (right-handed, looking down -Z as GL expects), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>View to clip space with GL's -1..1 depth, row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = MathF.Max(1e-4f, nearClipPlane), f = MathF.Max(n + 1e-3f, farClipPlane);
            if (orthographic)
            {
                float h = MathF.Max(1e-4f, DrawnOrthographicSize);
                return new Matrix4x4(
                    1f / (h * Aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }

            float t = 1f / HalfHeightTangent;
            return new Matrix4x4(
                t / Aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixels (x right, y up from the bottom-left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    /// <summary>0..1 across the view (bottom-left 0,0) and the distance in front of the camera in z.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float depthAlong = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, depthAlong);
    }

    /// <summary>The world point under screen pixel (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (nx, ny) = ToNdc(screen.X, screen.Y);
        var t = Transform;
        if (orthographic)
        {
            float h = DrawnOrthographicSize;
            return t.Position + t.Right * (nx * h * Aspect) + t.Up * (ny * h) + t.Forward * screen.Z;
        }

        var dir = ViewDirection(nx, ny);
        return t.Position + dir * (screen.Z / Vector3.Dot(dir, t.Forward));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z));

    /// <summary>The ray from the near plane through screen pixel <paramref name="screen"/>.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (nx, ny) = ToNdc(screen.X, screen.Y);
        var t = Transform;
        if (orthographic)
        {
            float h = DrawnOrthographicSize;
            var origin = t.Position + t.Right * (nx * h * Aspect) + t.Up * (ny * h) + t.Forward * nearClipPlane;
            return new Ray(origin, t.Forward);
        }

        var dir = ViewDirection(nx, ny);
        return new Ray(t.Position + dir * (nearClipPlane / Vector3.Dot(dir, t.Forward)), dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Cameras.Add(this);

    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Cameras.Remove(this);

    private (float X, float Y) ToNdc(float x, float y) => (x / PixelWidth * 2f - 1f, y / PixelHeight * 2f - 1f);

    private Vector3 ViewDirection(float nx, float ny)
    {
        float tan = HalfHeightTangent;
        var t = Transform;
        return Vector3.Normalize(t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan));
    }
}
