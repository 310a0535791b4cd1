namespace Engine.Rendering;

/// <summary>
/// What rendering does without a GPU: the main camera's image effects still run their passes (against stand-in
/// textures) so their materials are built, updated and destroyed exactly as in a window.
/// </summary>
internal static class HeadlessRendering
{
    public static void Render(Runtime runtime)
    {
        if (runtime.GetFeature<RenderWorld>() is not { } world || Camera.GetMain(runtime) is not { } camera)
            return;
        var state = runtime.GetOrAddFeature(static _ => new State());
        world.GetEffects(camera, state.Effects);
        var current = state.Source;
        foreach (var effect in state.Effects)
        {
            if (!effect.IsActiveAndEnabled)
                continue;
            var next = ReferenceEquals(current, state.Ping) ? state.Pong : state.Ping;
            effect.OnRenderImage(current, next);
            current = next;
        }
    }

    internal sealed class State
    {
        public readonly NullGraphicsDevice Device = new();
        public readonly List<ImageEffect> Effects = new();
        public readonly RenderTexture Source;
        public readonly RenderTexture Ping;
        public readonly RenderTexture Pong;

        public State()
        {
            Source = new RenderTexture(Device, 0, 1, 1);
            Ping = new RenderTexture(Device, 1, 1, 1);
            Pong = new RenderTexture(Device, 2, 1, 1);
        }
    }
}
