/*
 * Keeps the GPU render textures for a frame, with an Id of 0 meaning that a target is not
 * allocated. Ensure has to run before Get, because it builds the scene target and records the size
 * Get uses when it first creates the ping-pong pair. A new size goes through Dispose, which drops
 * all three, so the pair returns at that size on the next Get for a slot other than 0.
 */
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>
/// The off-screen images of a frame: the scene (colour and a depth texture the depth effect reads) and two for effect
/// ping-pong, made the first time an image effect runs: most games have none, and each holds a colour and a depth
/// buffer of the window's size.
/// </summary>
internal sealed class Targets : IDisposable
{
    private int _width;
    private int _height;

    public Raylib_cs.RenderTexture2D Scene;
    public Raylib_cs.RenderTexture2D Ping;
    public Raylib_cs.RenderTexture2D Pong;

    public Raylib_cs.RenderTexture2D Get(int slot)
    {
        if (slot == 0)
            return Scene;
        // The pair is created and released together, so Ping's Id answers for both.
        if (Ping.Id == 0)
        {
            Ping = CreatePlain(_width, _height);
            Pong = CreatePlain(_width, _height);
        }

        return slot == 1 ? Ping : Pong;
    }

    public void Ensure(int width, int height)
    {
        // Dispose leaves the recorded size alone, so the Id test is what forces a rebuild after
        // it.
        if (width == _width && height == _height && Scene.Id != 0)
            return;
        Dispose();
        _width = width;
        _height = height;
        Scene = CreateWithDepthTexture(width, height);
        Filter(Scene);
    }

    private static Raylib_cs.RenderTexture2D CreatePlain(int width, int height)
    {
        var rt = RL.LoadRenderTexture(width, height);
        Filter(rt);
        return rt;
    }

    private static void Filter(Raylib_cs.RenderTexture2D t)
    {
        RL.SetTextureFilter(t.Texture, Raylib_cs.TextureFilter.Bilinear);
        // Clamping stops filtered reads at one edge from blending in the opposite edge.
        RL.SetTextureWrap(t.Texture, Raylib_cs.TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (Scene.Id != 0)
        {
            Rlgl.UnloadFramebuffer(Scene.Id);
            Rlgl.UnloadTexture(Scene.Texture.Id);
            Rlgl.UnloadTexture(Scene.Depth.Id);
        }

        if (Ping.Id != 0)
        {
            RL.UnloadRenderTexture(Ping);
            RL.UnloadRenderTexture(Pong);
        }

        // Zeroed Ids make a second Dispose do nothing and tell Ensure and Get to allocate again.
        Scene = default;
        Ping = default;
        Pong = default;
    }

    private static unsafe Raylib_cs.RenderTexture2D CreateWithDepthTexture(int width, int height)
    {
        var rt = new Raylib_cs.RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        uint color = Rlgl.LoadTexture(null, width, height, Raylib_cs.PixelFormat.UncompressedR8G8B8A8, 1);
        rt.Texture = new Raylib_cs.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
        // False asks for a texture instead of a renderbuffer, so a shader can sample the depth.
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        rt.Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        // Completeness depends on the attachments, so it is checked after both are in place.
        if (!Rlgl.FramebufferComplete(rt.Id))
            throw new InvalidOperationException("The scene render target could not be created.");
        Rlgl.DisableFramebuffer();
        return rt;
    }
}
