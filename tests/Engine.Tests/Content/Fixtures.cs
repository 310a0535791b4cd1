/*
 * Supplies the assets, components and plain data types that content tests fill from JSON, plus a
 * disposable folder that holds the JSON on disk. ContentFolder writes the given files, starts a
 * headless host and opens a ContentDatabase over the folder; LoadScene then builds a scene file
 * through that database and runs one frame. Several types record what happened to them, such as
 * how often OnContentLoaded ran or what speed was at Awake, so a test can check the order of
 * loading steps.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Content;

public struct TestColor
{
    public float r;
    public float g;
    public float b;
    public float a;

    public TestColor(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }
}

public readonly record struct FloatRange(float Min, float Max);

public enum Mode
{
    Idle,
    Shooting,
}

/// <summary>
/// The values are powers of two so that they combine: Left | Top is 1 + 4 = 5.
/// </summary>
[Flags]
public enum Sides
{
    None = 0,
    Left = 1,
    Right = 2,
    Top = 4,
}

public interface IMarker
{
}

[Serializable]
public class Limits
{
    public int capacity = 30;
    public float delay = 0.5f;
    public FloatRange range = new(1, 2);
}

/// <summary>
/// Abstract, so an element of ContentProbe.steps has to be created as a concrete subclass; the
/// declared element type cannot be instantiated.
/// </summary>
[Serializable]
public abstract class Step
{
    public float duration;
}

[Serializable]
public sealed class ShakeStep : Step
{
    public float strength;
}

[Serializable]
public sealed class FlashStep : Step
{
    public TestColor color;
}

public sealed class NotSerializable
{
    public int value;
}

public sealed class ColorAsset : Asset, IContentLoaded
{
    public TestColor color;
    /// <summary>
    /// Refers to its own type, so two colour assets can name each other and form a cycle.
    /// </summary>
    public ColorAsset? partner;
    public int loadedCalls;

    void IContentLoaded.OnContentLoaded(ContentDatabase content) => loadedCalls++;
}

/// <summary>Rejects itself in OnContentLoaded when its count is negative.</summary>
public sealed class CheckedAsset : Asset, IContentLoaded
{
    public int count;

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        if (count < 0)
            throw new ContentException("count must not be negative");
    }
}

public sealed class ContentMarker : Component, IMarker
{
    public int value;
}

/// <summary>A component with one field of each kind content can set.</summary>
public sealed class ContentProbe : Component, IContentLoaded
{
    public float speed = 1f;
    public int count;
    public long big;
    public byte small;
    public string? label;
    public bool flag;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public TestColor color;
    public TestColor[] palette = Array.Empty<TestColor>();
    public List<int> numbers = new();
    public Mode mode;
    public Sides sides;
    public LayerMask mask;
    public GameObject? target;
    public Transform? anchor;
    public ContentProbe? other;
    public ContentMarker? marker;
    public IMarker? anyMarker;
    public List<ContentProbe> probes = new();
    public GameObject? template;
    public ContentMarker? templateMarker;
    public ColorAsset? colour;
    public Asset? anyAsset;
    public Limits limits = new();
    public List<Step> steps = new();
    public Dictionary<string, int> scores = new();
    public FloatRange range;
    public int? maybe;
    public NotSerializable? notSerializable;
    public Action? callback;

    /// <summary>
    /// Private but marked [Serialized]; Hidden exposes the value so a test can read what content
    /// put here.
    /// </summary>
    [Serialized]
    private float _hidden = 0f;

    public float Hidden => _hidden;

    /// <summary>
    /// Starts at -1 to tell an Awake that has not run from one that saw the default speed of 1 or a
    /// value from content.
    /// </summary>
    public float SpeedAtAwake = -1;
    public int LoadedCalls;
    public bool FieldsSetBeforeLoaded;

    void IContentLoaded.OnContentLoaded(ContentDatabase content)
    {
        LoadedCalls++;
        FieldsSetBeforeLoaded = true;
    }

    protected internal override void Awake() => SpeedAtAwake = speed;
}

/// <summary>A temporary content folder with a headless runtime reading it.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder(params (string Path, string Json)[] files)
    {
        // The fresh GUID gives each instance its own directory, so tests running at the same time
        // do not share files.
        Root = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (path, json) in files)
            Write(path, json);
        Host = new HeadlessHost();
        Host.Runtime.Layers.Define(8, "Floor");
        Db = new ContentDatabase(Host.Runtime, Root);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public ContentDatabase Db { get; }

    public void Write(string path, string json)
    {
        // A path without a dot gets the extension: "Scenes/A" becomes "Scenes/A.json". A dot
        // anywhere in the path, folder names included, keeps it as it stands.
        var full = Path.Combine(Root, path.Contains('.') ? path : path + ".json");
        // WriteAllText does not create missing folders, so nested paths need this first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    /// <summary>Builds the scene file into a new running scene the way a scene load does.</summary>
    public Engine.Scenes.Scene LoadScene(string path)
    {
        Runtime.Scenes.Register(path, scene => Db.BuildScene(path, scene));
        Runtime.Scenes.LoadScene(path);
        // LoadScene requests the load and the frame carries it out, so ActiveScene is read after
        // this call.
        Host.Frame();
        return Runtime.Scenes.ActiveScene!;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Swallowing IOException, for example from a file still open, keeps cleanup from failing a
        // test that passed. Other exception types still propagate.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public sealed class ContentProbeAsset : Asset
{
    public int count;
    public Limits limits = new();
    public string label = string.Empty;
    public Mode mode;
    public bool flag;
}
