/*
 * Gives the tween tests a small world: Create places a named object, Run steps whole frames, and
 * Dispose shuts down the host that owns the runtime.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Tweens;

/// <summary>A headless runtime stepping 1/64 s frames, so elapsed times add up exactly in binary.</summary>
internal sealed class TweenWorld : IDisposable
{
    public const float Frame = 1f / 64f;

    public TweenWorld() => Host = new HeadlessHost(frameTime: Frame);

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Transform Create(string name = "Target", Vector3 position = default)
    {
        var t = Runtime.CreateObject(name).Transform;
        t.LocalPosition = position;
        return t;
    }

    /// <summary>
    /// Rounds to the nearest whole frame: 0.25 s is 16 frames and 1.25 s is 80.
    /// </summary>
    public void Run(float seconds) => Host.RunFrames((int)MathF.Round(seconds / Frame));

    public void Dispose() => Host.Dispose();
}
