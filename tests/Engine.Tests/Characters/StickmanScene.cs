/*
 * Sets up the world that the stickman tests run in: a headless host, the content database on the
 * real content folder, an active scene and, unless declined, a floor. Tests take stickmen and
 * clips from it and drive time through the host. Disposing the scene disposes the host.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Characters;

/// <summary>A headless runtime on the real content folder with a floor, for placing stickmen.</summary>
internal sealed class StickmanScene : IDisposable
{
    public const string Template = "Templates/Characters/Stickman";

    /// <summary>
    /// The floor's top is at y = 0, so a stickman placed at height 0 stands on it.
    /// </summary>
    public StickmanScene(bool floor = true)
    {
        Host = new HeadlessHost(new RuntimeOptions { EchoLogToConsole = false, CatchHookExceptions = false });
        Content = Runtime.UseContent(ContentRoot);
        Runtime.Scenes.CreateScene("Characters");
        if (floor)
        {
            var f = Runtime.CreateObject("Floor");
            f.Transform.Position = new Vector3(0, -0.5f, 0);
            f.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        }
    }

    /// <summary>
    /// Fails at once with the search's starting folder when no content is found.
    /// </summary>
    public static string ContentRoot => ContentPaths.FindRoot() ?? throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ContentDatabase Content { get; }

    public AnimationClip Clip(string name) => Content.Load<AnimationClip>("Assets/Animations/" + name);

    /// <summary>
    /// Yaw is in degrees about the y axis.
    /// </summary>
    public RagdollPuppet Stickman(Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var template = Content.LoadTemplate(Template);
        var obj = Runtime.Instantiate(template, position, MathUtil.FromEuler(0, yaw, 0), parent);
        return obj.GetComponent<RagdollPuppet>()!;
    }

    public void Dispose() => Host.Dispose();
}
