/*
 * Measures how long a scene takes to build from JSON files that Setup generates in a temporary
 * folder. Setup runs once and leaves a runtime and a content database for the benchmark to reuse.
 * Each BuildLevelScene call creates, fills and unloads its own scene, and Cleanup disposes the
 * runtime before deleting the folder.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using Engine.Core;

namespace Bench;

/// <summary>
/// The generated JSON refers to this type and its fields by name, so a rename here must be repeated
/// in Setup.
/// </summary>
public sealed class BenchPiece : Component
{
    public float speed;
    public Vector3 offset;
    public List<int> steps = new();
    public BenchPiece? next;
    public GameObject? target;
}

/// <summary>Building a level-sized scene from JSON: 250 plain objects with a component and 250 template copies with overrides.</summary>
[MemoryDiagnoser]
public class ContentBench
{
    private const int Count = 250;
    private string _root = string.Empty;
    private Runtime _runtime = null!;
    private ContentDatabase _content = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "content-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Templates"));
        Directory.CreateDirectory(Path.Combine(_root, "Scenes"));
        File.WriteAllText(Path.Combine(_root, "Templates", "Piece.json"), """
            { "root": { "name": "Piece", "components": [ { "type": "BenchPiece", "fields": { "speed": 1, "target": "#tip" } } ],
                        "children": [ { "id": "tip", "name": "Tip", "position": [0, 1, 0] } ] } }
            """);
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (int i = 0; i < Count; i++)
        {
            // With two dollar signs, single braces are literal JSON and double braces insert
            // values. The "next" links form a ring: object 0 points ahead to o1, and object 249
            // wraps to o0 because 250 % 250 = 0.
            sb.Append($$"""
                { "id": "o{{i}}", "name": "Object {{i}}", "position": [{{i}}, 0, 0], "rotation": [0, 90, 0],
                  "components": [ { "type": "BenchPiece", "fields": { "speed": {{i}}, "offset": [1, 2, 3], "steps": [1, 2, 3], "next": "#o{{(i + 1) % Count}}" } } ] },
                { "template": "Templates/Piece", "position": [0, {{i}}, 0], "overrides": { "BenchPiece": { "speed": 5, "target": "#o{{i}}" } } },

                """);
        }

        // The last entry also ends with a comma, so the content reader has to accept one before
        // the closing bracket.
        sb.Append("] }");
        File.WriteAllText(Path.Combine(_root, "Scenes", "Level.json"), sb.ToString());
        _runtime = new Runtime(new RuntimeOptions { EchoLogToConsole = false });
        _content = new ContentDatabase(_runtime, _root, new ContentTypeRegistry(new[] { typeof(BenchPiece).Assembly }));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public int BuildLevelScene()
    {
        var scene = _runtime.Scenes.CreateScene("Level");
        _content.BuildScene("Scenes/Level", scene);
        // Read while the scene is still loaded, and returned so the work has a result that is
        // used.
        int count = scene.RootObjects.Count;
        _runtime.Scenes.UnloadSceneAsync(scene);
        // The unload and this zero-length tick are part of the measured time.
        _runtime.Tick(0f);
        return count;
    }
}
