using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Engine.Rendering.Raylib;

/// <summary>The off-screen images of a frame: the scene (colour and a depth texture the depth effect reads) and two for effect ping-pong.</summary>
internal sealed class Targets : IDisposable
{
    private int _width;
    private int _height;

    public Raylib_cs.RenderTexture2D Scene;
    public Raylib_cs.RenderTexture2D Ping;
    public Raylib_cs.RenderTexture2D Pong;

    public Raylib_cs.RenderTexture2D Get(int slot) => slot switch { 0 => Scene, 1 => Ping, _ => Pong };

    public void Ensure(int width, int height)
    {
        if (width == _width && height == _height && Scene.Id != 0)
            return;
        Dispose();
        _width = width;
        _height = height;
        Scene = CreateWithDepthTexture(width, height);
        Ping = RL.LoadRenderTexture(width, height);
        Pong = RL.LoadRenderTexture(width, height);
        foreach (var t in new[] { Scene, Ping, Pong })
        {
            RL.SetTextureFilter(t.Texture, Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(t.Texture, Raylib_cs.TextureWrap.Clamp);
        }
    }

    public void Dispose()
    {
        if (Scene.Id != 0)
        {
            Rlgl.UnloadFramebuffer(Scene.Id);
            Rlgl.UnloadTexture(Scene.Texture.Id);
            Rlgl.UnloadTexture(Scene.Depth.Id);
            RL.UnloadRenderTexture(Ping);
            RL.UnloadRenderTexture(Pong);
        }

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
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        rt.Depth = new Raylib_cs.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (Raylib_cs.PixelFormat)19 };
        Rlgl.FramebufferAttach(rt.Id, color, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(rt.Id, depth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(rt.Id))
            throw new InvalidOperationException("The scene render target could not be created.");
        Rlgl.DisableFramebuffer();
        return rt;
    }
}
