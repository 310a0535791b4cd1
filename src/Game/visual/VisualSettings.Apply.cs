using Engine;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// The visual settings' three apply operations, each on the camera that is the main camera when it runs. The game
/// runs them when a level's main camera appears and whenever the settings change (the debug console changes them
/// while playing, standing in for the editor).
/// </summary>
public sealed partial class VisualSettings
{
    /// <summary>The main camera's <see cref="PostProcessVolume"/> is on exactly when <see cref="postProcess"/> is.</summary>
    public void PostProcessUpdate(Runtime runtime)
    {
        if (Camera.GetMain(runtime)?.GetComponent<PostProcessVolume>() is { } volume)
            volume.Enabled = postProcess;
    }

    /// <summary>The main camera's <see cref="RenderDepth"/> is on exactly when <see cref="grayScale"/> is.</summary>
    public void GreyscaleUpdate(Runtime runtime)
    {
        if (Camera.GetMain(runtime)?.GetComponent<RenderDepth>() is { } depth)
            depth.Enabled = grayScale;
    }

    /// <summary>The main camera's <see cref="RenderBSC"/> is on exactly when <see cref="colorShifter"/> is, with these three values.</summary>
    public void ColorShifterUpdate(Runtime runtime)
    {
        if (Camera.GetMain(runtime)?.GetComponent<RenderBSC>() is not { } bsc)
            return;
        bsc.Enabled = colorShifter;
        bsc.brightness = brightness;
        bsc.saturation = saturation;
        bsc.contrast = contrast;
    }

    /// <summary>The three operations in their order.</summary>
    public void ApplyVisuals(Runtime runtime)
    {
        PostProcessUpdate(runtime);
        GreyscaleUpdate(runtime);
        ColorShifterUpdate(runtime);
    }
}
