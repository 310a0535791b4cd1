/*
 * Checks how camera and window coordinates relate to world space and to the screen. MakeCamera
 * builds a tagged camera in a new scene, and the tests project points with it, map them back, or
 * look it up through Camera.GetMain. The expected values rest on a headless screen of 540 x 960
 * pixels with its origin at the bottom left. WindowPointTests covers the separate step from window
 * points, which count down from the top, to those pixels.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(HeadlessHost host, bool ortho)
    {
        host.Runtime.Scenes.CreateScene("Test");
        var obj = host.Runtime.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        var cam = obj.AddComponent<Camera>();
        cam.orthographic = ortho;
        // The camera is not turned, so it looks along +Z and has the plane z = 0 ten units ahead.
        obj.Transform.Position = new Vector3(1f, 2f, -10f);
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_axes_match_the_world_seen_from_the_camera(bool ortho)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho);
        // This point lies straight ahead, so it lands in the middle of the screen at (270, 480),
        // with its depth of 10 in Z.
        var centre = cam.WorldToScreenPoint(new Vector3(1f, 2f, 0f));
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        // +X is to the right on screen and +Y up (pixels count up from the bottom-left).
        Assert.True(cam.WorldToScreenPoint(new Vector3(2f, 2f, 0f)).X > 270f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 3f, 0f)).Y > 480f);
        Assert.Same(cam, Camera.GetMain(host.Runtime));
    }

    [Theory]
    [InlineData(false, 10f, 900f, 4f)]
    [InlineData(false, 500f, 30f, 25f)]
    [InlineData(true, 123f, 456f, 7f)]
    public void Screen_to_world_inverts_world_to_screen(bool ortho, float x, float y, float depth)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, ortho);
        // Tilting the camera about two axes keeps a mix-up between world and camera axes from
        // cancelling out.
        cam.Transform.Rotation = Engine.Core.MathUtil.FromEuler(20f, -30f, 0f);
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 1);
        Assert.Equal(y, back.Y, 1);
        Assert.Equal(depth, back.Z, 2);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The distance is measured from the ray's own origin, so the check holds wherever the ray
        // starts. It does need a direction of unit length.
        var along = ray.GetPoint(Vector3.Distance(ray.Origin, world));
        Assert.True(Vector3.Distance(along, world) < 1e-2f);
    }

    [Fact]
    public void Main_camera_needs_the_tag_and_an_enabled_component()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, false);
        // Tag and enabled state are taken away one at a time, so each is shown to be enough to
        // hide the camera from the lookup.
        cam.GameObject.Tag = "Untagged";
        Assert.Null(Camera.GetMain(host.Runtime));
        cam.GameObject.Tag = Camera.MainCameraTag;
        cam.Enabled = false;
        Assert.Null(Camera.GetMain(host.Runtime));
        cam.Enabled = true;
        Assert.Same(cam, Camera.GetMain(host.Runtime));
    }
}

public class WindowPointTests
{
    /// <summary>
    /// Y is flipped and then scaled from window to pixel size. In the last row the scale is 2, so
    /// (100, 200) becomes (200, (960 - 200) * 2) = (200, 1520).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540, 960, 540, 960, 0f, 960f)]
    [InlineData(540f, 960f, 540, 960, 540, 960, 540f, 0f)]
    [InlineData(100f, 200f, 540, 960, 1080, 1920, 200f, 1520f)]
    public void Window_points_become_pixels_from_the_bottom_left(float x, float y, int ww, int wh, int pw, int ph, float px, float py)
    {
        var p = Engine.Platform.Raylib.RaylibBackend.WindowPointToPixels(new Vector2(x, y), ww, wh, pw, ph);
        Assert.Equal(new Vector2(px, py), p);
    }
}
