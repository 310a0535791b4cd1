using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Halvex;

/// <summary>The ray the pointer inputs cast from the main camera through a screen point into the level.</summary>
internal static class PointerRay
{
    public const float Length = 100f;

    /// <summary>Casts against <paramref name="mask"/>, triggers ignored; finds the main camera again when the cached one is gone.</summary>
    public static bool Cast(Engine.Runtime? runtime, ref Camera? camera, Vector2 pointer, LayerMask mask, out RaycastHit hit)
    {
        hit = default;
        if (runtime is null)
            return false;
        if (camera is null || camera.IsDestroyed || !camera.Enabled)
            camera = Camera.GetMain(runtime);
        if (camera is null)
            return false;
        var ray = camera.ScreenPointToRay(pointer);
        return runtime.Physics.Raycast(ray, out hit, Length, mask.Value, QueryTriggerInteraction.Ignore);
    }
}
