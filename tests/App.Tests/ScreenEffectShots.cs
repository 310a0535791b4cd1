using System.Diagnostics;
using Engine.Platform.Raylib;
using Xunit.Abstractions;
using RL = Raylib_cs.Raylib;

namespace App.Tests;

/// <summary>A test that needs a display; skipped where none is (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!RaylibBackend.DisplayAvailable)
            Skip = "No display: run under xvfb-run to include window tests.";
    }
}

/// <summary>
/// The real game in its window, a two-colour sorting level on the brick wall in play, with the visual settings a designer would author: the defaults,
/// the colour shifter at saturation 0, and the greyscale depth effect. Each shot is kept (SCREENSHOT_DIR, else the
/// temp folder) and measured in the play area between the HUD and the baskets.
/// </summary>
public sealed class ScreenEffectShots : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "halvex-shots-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public ScreenEffectShots(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DisplayFact]
    public void Saturation_zero_collapses_the_level_to_greys_and_the_depth_effect_greys_the_far_wall_first()
    {
        var defaults = Measure(Shot("effects-defaults.png"));
        var grey = Measure(Shot("effects-saturation-0.png", ("\"colorShifter\": false", "\"colorShifter\": true"), ("\"saturation\": 1.0", "\"saturation\": 0.0")));
        var depth = Measure(Shot("effects-depth-grey.png", ("\"grayScale\": false", "\"grayScale\": true")));

        _output.WriteLine($"defaults: {defaults}\nsaturation 0: {grey}\ndepth grey: {depth}");
        Assert.True(defaults.Hues >= 1 && defaults.ColouredShare > 0.3, $"the default level shows {defaults}");
        Assert.True(grey.Hues == 0 && grey.ColouredShare < 0.002, $"saturation 0 still shows {grey}");
        Assert.True(depth.WallSaturation < defaults.WallSaturation * 0.5, $"the far wall keeps its colour: {depth} against {defaults}");
        Assert.True(depth.ColouredShare > grey.ColouredShare, $"the depth effect greys everything: {depth}");
    }

    /// <summary>The level number of the sorting level with a red and a sky pipe in front of the brick wall.</summary>
    private static string TwoColourLevel
    {
        get
        {
            using var runtime = new Engine.Runtime(new Engine.RuntimeOptions { EchoLogToConsole = false });
            var content = new Engine.Content.ContentDatabase(runtime, Engine.Content.ContentPaths.FindRoot()!);
            return content.ReadBuildList().First(s => s.Path == "Scenes/Sorting/06").Name;
        }
    }

    private readonly record struct Figures(int Hues, double ColouredShare, double WallSaturation)
    {
        public override string ToString() => $"{Hues} hues, {ColouredShare:P1} coloured pixels, wall saturation {WallSaturation:0.000}";
    }

    /// <summary>Runs the game with its content's configuration edited as given and returns the screenshot's path.</summary>
    private string Shot(string name, params (string From, string To)[] edits)
    {
        var content = Path.Combine(_root, Path.GetFileNameWithoutExtension(name));
        ContentCopy.To(content);
        var config = Path.Combine(content, "Config", "GameConfig.json");
        var text = File.ReadAllText(config);
        foreach (var (from, to) in edits)
        {
            Assert.Contains(from, text);
            text = text.Replace(from, to);
        }

        File.WriteAllText(config, text);

        var path = Path.Combine(Environment.GetEnvironmentVariable("SCREENSHOT_DIR") ?? Path.GetTempPath(), name);
        File.Delete(path);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Halvex.dll"), "--level", TwoColourLevel, "--autoplay", "--content", content,
                     "--data-dir", Path.Combine(_root, "data-" + name), "--screenshot", path, "--at", "4",
                 })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not exit after its screenshot");
        Assert.True(File.Exists(path), $"no screenshot {path}: {errors.Result}");
        return path;
    }

    /// <summary>Hues present in the play area (24 bins holding at least 0.2 % of its pixels), the share of clearly coloured pixels, and the wall's mean saturation.</summary>
    private static unsafe Figures Measure(string png)
    {
        var image = RL.LoadImage(png);
        try
        {
            var colors = RL.LoadImageColors(image);
            var bins = new int[24];
            int pixels = 0, coloured = 0, wallPixels = 0;
            double wall = 0;
            int top = image.Height * 27 / 100, bottom = image.Height * 83 / 100;
            for (int y = top; y < bottom; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = colors[y * image.Width + x];
                    var (hue, saturation) = HueSaturation(c.R / 255.0, c.G / 255.0, c.B / 255.0);
                    pixels++;
                    if (y > image.Height * 45 / 100 && y < image.Height * 75 / 100)
                    {
                        wall += saturation;
                        wallPixels++;
                    }

                    if (saturation < 0.2)
                        continue;
                    coloured++;
                    bins[(int)(hue / 15.0) % 24]++;
                }
            }

            RL.UnloadImageColors(colors);
            return new Figures(bins.Count(b => b >= pixels * 0.002), coloured / (double)pixels, wall / wallPixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static (double Hue, double Saturation) HueSaturation(double r, double g, double b)
    {
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        if (d < 1e-9)
            return (0, 0);
        double hue = max == r ? 60 * (((g - b) / d) % 6) : max == g ? 60 * ((b - r) / d + 2) : 60 * ((r - g) / d + 4);
        return (hue < 0 ? hue + 360 : hue, max <= 0 ? 0 : d / max);
    }
}
