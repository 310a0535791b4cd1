using System.Diagnostics;
using System.Globalization;
using App;
using Corvane.Framework;
using Engine;
using Engine.Hosting;
using Engine.Platform.Raylib;
using Halvex;

namespace Bench;

/// <summary>
/// <c>start-memory</c>: where the window's memory goes. The game started in a window the way the program starts it,
/// stage by stage (runtime and window, content, composition, first scene, first drawn frame, level 12 loaded, 20 s
/// of its play), printing after each the process's resident set, the managed heap and the managed bytes allocated so
/// far; <c>--types</c> lists the types allocated from the first scene to level 12 (sampled, about one per 100 KB).
/// Needs a display (xvfb-run), or <c>--headless</c> for the game's own share without any GL driver. Under Xvfb the GL driver is Mesa's llvmpipe: its textures, render targets and
/// compiled shaders live in the process's own memory and count in its resident set.
/// </summary>
public sealed class StartMemoryBench : INamedRun
{
    public string Name => "start-memory";

    public int Run(string[] args)
    {
        bool headless = args.Contains("--headless");
        if (!headless && !RaylibBackend.DisplayAvailable)
        {
            Console.Error.WriteLine("start-memory needs a display: run it under xvfb-run.");
            return 1;
        }

        var rows = new List<string>();
        void Stage(string name) => rows.Add(Row(name));
        Stage("process");
        string data = Path.Combine(Path.GetTempPath(), "halvex-start-memory-" + Guid.NewGuid().ToString("N"));
        var backend = headless ? null : new RaylibBackend(new WindowOptions());
        using var host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, EchoLogToConsole = false, Backend = backend });
        var runtime = host.Runtime;
        if (backend is not null)
        {
            backend.InputOverride = host.Pointer;
            backend.Start(runtime);
        }

        FrameworkLog.Target = runtime.Log;
        Stage("window");
        if (args.Contains("--fonts"))
        {
            Engine.UI.Drawing.UIResources.Of(runtime).GetFont(null, false, 32f, out _);
            Stage("regular font");
            Engine.UI.Drawing.UIResources.Of(runtime).GetFont(null, true, 32f, out _);
            Stage("bold font");
        }
        if (!GameApp.UseContent(runtime) || !GameComposition.HasGame(runtime))
        {
            Console.Error.WriteLine("start-memory: no game content");
            return 1;
        }

        Stage("content");
        GameComposition.Compose(runtime, new GameCompositionOptions { StartLevel = 12 });
        Stage("composed");
        using var listener = args.Contains("--types") ? new LevelFrameBench.AllocationTypes() : null;
        runtime.Scenes.LoadScene(0);
        runtime.Tick(1f / 60f);
        Stage("first frame");
        host.RunUntil(() => runtime.Scenes.ActiveSceneName == "12" && runtime.Scenes.IsSceneLoaded("UI"), 10f);
        host.RunFrames(10);
        Stage("level 12");
        if (backend is not null && args.Contains("--gpu"))
            PrintGpu(backend);
        listener?.Print();
        listener?.Dispose();
        var script = LevelScript.Find(runtime)?.Solution;
        var player = script is null ? null : new ScriptPlayer(runtime, host.Pointer, script);
        bool trace = args.Contains("--trace");
        for (int i = 0; i < 20 * 60; i++)
        {
            player?.Step(1f / 60f);
            runtime.Tick(1f / 60f);
            if (trace && i % 60 == 59)
                Stage($"play {(i + 1) / 60} s");
        }

        Stage("20 s of play");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Stage("after a full GC");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-memory peak_rss_mb={ReadStatusMb("VmHWM"):0.0}"));
        foreach (var row in rows)
            Console.WriteLine(row);
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }

        return 0;
    }

    private static void PrintGpu(RaylibBackend backend)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var gpu = typeof(RaylibBackend).GetField("_gpu", flags)!.GetValue(backend)!;
        var textures = (System.Collections.IDictionary)gpu.GetType().GetField("_textures", flags)!.GetValue(gpu)!;
        var meshes = (System.Collections.IDictionary)gpu.GetType().GetField("_meshes", flags)!.GetValue(gpu)!;
        long texBytes = 0, meshVerts = 0;
        foreach (Engine.Rendering.Texture t in textures.Keys)
        {
            texBytes += (long)t.Width * t.Height * 4;
            Console.WriteLine($"    texture {t.Name} {t.Width}x{t.Height} pixels kept {t.HasPixels}");
        }

        foreach (Engine.Rendering.Mesh m in meshes.Keys)
            meshVerts += m.VertexCount;
        Console.WriteLine($"  gpu: {textures.Count} textures {texBytes / 1048576.0:0.0} MB, {meshes.Count} meshes {meshVerts} vertices");
    }

    private static string Row(string stage) => string.Create(CultureInfo.InvariantCulture,
        $"  {stage,-16} rss {ReadStatusMb("VmRSS"),7:0.0} MB (anonymous {ReadStatusMb("RssAnon"),6:0.0}, files {ReadStatusMb("RssFile"),6:0.0})  managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0,6:0.0} MB (committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,5:0.0})  allocated {GC.GetTotalAllocatedBytes(precise: true) / 1048576.0,6:0.0} MB");

    /// <summary>A line of /proc/self/status in megabytes (0 where there is none).</summary>
    internal static double ReadStatusMb(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    return double.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }
}
