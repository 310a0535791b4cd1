using System.Globalization;
using Engine;
using Engine.Debug;
using Engine.Rendering;

namespace Halvex;

/// <summary>
/// Keeps the main camera's screen effects in step with <see cref="VisualSettings"/>: the apply operations run when
/// a main camera appears (every level load) and when the debug console changes a setting. The console offers the
/// three switches and steps the three sliders within their ranges, so a designer tunes the look while playing.
/// </summary>
public sealed class VisualSettingsLink : IFrameSystem
{
    public const string ConsoleCategory = "Visual";
    public const float SliderStep = 0.1f;

    private readonly Runtime _runtime;
    private Camera? _camera;
    private bool _consoleFilled;

    private VisualSettingsLink(Runtime runtime, GameConfig config)
    {
        _runtime = runtime;
        Config = config;
    }

    public GameConfig Config { get; private set; }

    private VisualSettings Settings => Config.visualSettings;

    /// <summary>Links <paramref name="config"/> to the runtime's main camera (once per runtime; a later call swaps the configuration).</summary>
    public static VisualSettingsLink Use(Runtime runtime, GameConfig config)
    {
        if (runtime.GetFeature<VisualSettingsLink>() is { } existing)
        {
            existing.Config = config;
            existing.Apply();
            return existing;
        }

        var link = new VisualSettingsLink(runtime, config);
        runtime.SetFeature(link);
        // Before the components' Start and the first render of a new camera.
        runtime.AddSystem(FramePhase.SceneLoads, link);
        return link;
    }

    /// <summary>Runs the three apply operations on the current main camera.</summary>
    public void Apply() => Settings.ApplyVisuals(_runtime);

    void IFrameSystem.Run(Runtime runtime)
    {
        var main = Camera.GetMain(runtime);
        if (!ReferenceEquals(main, _camera))
        {
            _camera = main;
            if (main is not null)
                Apply();
        }

        if (!_consoleFilled && runtime.GetFeature<DebugConsole>() is { } console)
        {
            _consoleFilled = true;
            FillConsole(console);
        }
    }

    private void FillConsole(DebugConsole console)
    {
        console.AddOption(ConsoleCategory, "Post process", () => OnOff(Settings.postProcess));
        console.AddOption(ConsoleCategory, "Greyscale", () => OnOff(Settings.grayScale));
        console.AddOption(ConsoleCategory, "Colour shifter", () => OnOff(Settings.colorShifter));
        console.AddOption(ConsoleCategory, "Brightness / saturation / contrast",
            () => string.Create(CultureInfo.InvariantCulture, $"{Settings.brightness:0.0} / {Settings.saturation:0.0} / {Settings.contrast:0.0}"));

        Switch("Post process on/off", s => s.postProcess = !s.postProcess);
        Switch("Greyscale on/off", s => s.grayScale = !s.grayScale);
        Switch("Colour shifter on/off", s => s.colorShifter = !s.colorShifter);
        Slider("Brightness", 2f, s => ref s.brightness);
        Slider("Saturation", 2f, s => ref s.saturation);
        Slider("Contrast", 3f, s => ref s.contrast);

        void Switch(string name, Action<VisualSettings> flip) => console.AddAction(ConsoleCategory, name, () =>
        {
            flip(Settings);
            Apply();
        });

        void Slider(string name, float max, Field field)
        {
            console.AddAction(ConsoleCategory, name + " -", () => Step(field, -SliderStep, max));
            console.AddAction(ConsoleCategory, name + " +", () => Step(field, SliderStep, max));
        }
    }

    private delegate ref float Field(VisualSettings settings);

    // The sliders keep the editor's ranges; a step lands on tenths so repeated presses never drift.
    private void Step(Field field, float delta, float max)
    {
        ref float value = ref field(Settings);
        value = Math.Clamp(MathF.Round((value + delta) * 10f) / 10f, 0f, max);
        Apply();
    }

    private static string OnOff(bool on) => on ? "on" : "off";
}
