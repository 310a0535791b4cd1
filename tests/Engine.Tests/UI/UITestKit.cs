using System.Numerics;
using Engine.Hosting;
using Engine.Platform;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless runtime with one canvas (reference 1080×1920) in a window of the given size.</summary>
internal sealed class UITestKit : IDisposable
{
    public UITestKit(int width = 540, int height = 960)
    {
        Backend = new HeadlessBackend(width, height);
        Host = new HeadlessHost(new RuntimeOptions { Backend = Backend, EchoLogToConsole = false, CatchHookExceptions = false });
        Canvas = UIFactory.CreateCanvas(Runtime, "Canvas");
    }

    public HeadlessBackend Backend { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Canvas Canvas { get; }

    /// <summary>A raycast-target panel of <paramref name="size"/> canvas units at <paramref name="position"/> from the canvas centre.</summary>
    public UIImage Panel(string name, Vector2 size, Vector2 position, Engine.Core.Transform? parent = null)
    {
        var image = UIFactory.CreatePanel(parent ?? Canvas.Transform, name, size, Engine.Core.Color.White);
        image.RectTransform.AnchoredPosition = position;
        return image;
    }

    public UIButton Button(string name, Vector2 position, Engine.Core.Transform? parent = null)
    {
        var button = UIFactory.CreateButton(parent ?? Canvas.Transform, name, "OK", Engine.Core.Color.White, new Vector2(300f, 120f));
        button.GetComponent<RectTransform>()!.AnchoredPosition = position;
        return button;
    }

    /// <summary>The screen pixel (y up) at the centre of an element.</summary>
    public static Vector2 ScreenPoint(Engine.Core.Component element) => element.GetComponent<RectTransform>()!.WorldCenter;

    public void Tap(Vector2 screenPoint) => Host.Tap(screenPoint);

    public void Dispose() => Host.Dispose();
}
