using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>Reads a file that is not JSON (a texture, a font, a sound) into an asset.</summary>
public delegate Asset ContentFileLoader(ContentDatabase content, ContentFile file);

/// <summary>
/// The content folder of one runtime: scenes, templates and assets read from JSON files by reflection over
/// authored fields. Templates and assets are loaded once and shared; every scene load builds afresh.
/// A broken file throws one <see cref="ContentException"/> naming the file, object, component and field.
/// </summary>
public sealed partial class ContentDatabase
{
    public const string BuildListPath = "build";

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadedTemplate> _templatesLoading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentFileLoader> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly string _realRoot;

    public ContentDatabase(Runtime runtime, string rootDirectory, ContentTypeRegistry? types = null)
    {
        Runtime = runtime;
        if (!Directory.Exists(rootDirectory))
            throw new DirectoryNotFoundException($"Content folder '{rootDirectory}' does not exist.");
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _realRoot = RealPath(Root);
        Types = types ?? new ContentTypeRegistry();
    }

    public Runtime Runtime { get; }

    /// <summary>Full path of the content folder.</summary>
    public string Root { get; }

    public ContentTypeRegistry Types { get; }

    /// <summary>The project settings read by <see cref="LoadProjectSettings"/>, null when the project has none.</summary>
    public ProjectSettings? Settings { get; private set; }

    /// <summary>The asset at <paramref name="path"/> ("Colors/Red"), loaded on first use and shared afterwards.</summary>
    public T Load<T>(string path) where T : Asset
    {
        var asset = LoadAsset(Locate(path, "asset"));
        return asset as T ?? throw Error(path, $"the asset is a {asset.GetType().FullName}, not a {typeof(T).FullName}");
    }

    /// <summary>False when no such file exists; a broken file, or a path that would leave the folder, still throws.</summary>
    public bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset) where T : Asset
    {
        asset = null;
        if (!ExistsOrThrow(path))
            return false;
        asset = Load<T>(path);
        return true;
    }

    /// <summary>The root of the template at <paramref name="path"/>, loaded once; pass it to <see cref="Runtime.Instantiate(GameObject, Transform?)"/>.</summary>
    public GameObject LoadTemplate(string path) => LoadTemplate(Locate(path, "template"), forInstance: false).Root;

    /// <summary>The template's root component of type <typeparamref name="T"/>.</summary>
    public T LoadTemplate<T>(string path) where T : Component
    {
        var root = LoadTemplate(path);
        return root.GetComponent<T>() ?? throw Error(path, $"the template root '{root.Name}' has no {typeof(T).FullName}");
    }

    public bool TryLoadTemplate(string path, [NotNullWhen(true)] out GameObject? template)
    {
        template = null;
        if (!ExistsOrThrow(path))
            return false;
        template = LoadTemplate(path);
        return true;
    }

    /// <summary>
    /// Adds the objects of the scene file at <paramref name="path"/> to <paramref name="scene"/>. A scene being
    /// loaded is filled before any hook runs; into a running scene the objects arrive whole, as an instantiated
    /// template does, so no hook sees a field still unset.
    /// </summary>
    public IReadOnlyList<GameObject> BuildScene(string path, Scene scene)
    {
        var file = Locate(path, "scene");
        using var doc = Parse(file);
        var reader = new ContentReader(this, file);
        var objects = reader.Expect(doc.RootElement, ContentFileKind.Scene);
        bool running = scene.IsRunning;
        var roots = new ObjectTreeReader(reader, running ? null : scene).ReadScene(objects);
        if (running)
        {
            foreach (var root in roots)
            {
                root.MoveToScene(scene);
                foreach (var hook in Runtime.Scenes.Hooks)
                    hook.ObjectInstantiated(root, scene);
                if (root.ActiveInHierarchy)
                    Runtime.Lifecycle.ActivateTree(root);
            }
        }

        return roots;
    }

    /// <summary>For <see cref="SceneManager.BuilderResolver"/>: every path the build list names is a scene file.</summary>
    public SceneBuilder ResolveSceneBuilder(string path) => scene => BuildScene(path, scene);

    /// <summary>True when <paramref name="path"/> is a valid content path naming an existing file.</summary>
    public bool Exists(string path)
    {
        var file = TryLocate(path, out _);
        return file is not null && (_assets.ContainsKey(file.Path) || File.Exists(file.FullPath));
    }

    private bool ExistsOrThrow(string path)
    {
        var file = TryLocate(path, out var error) ?? throw Error(path, error!);
        return _assets.ContainsKey(file.Path) || File.Exists(file.FullPath);
    }

    /// <summary>Makes an asset created in code (a generated mesh, a built-in material) loadable by <paramref name="path"/>.</summary>
    public void Register(string path, Asset asset)
    {
        var key = ContentPaths.Normalize(path, out var error) ?? throw new ArgumentException(error, nameof(path));
        if (string.IsNullOrEmpty(asset.ContentPath))
            asset.ContentPath = key;
        if (string.IsNullOrEmpty(asset.Name))
            asset.Name = key[(key.LastIndexOf('/') + 1)..];
        _assets[key] = asset;
    }

    /// <summary>Loads files ending in <paramref name="extension"/> (".png") with <paramref name="loader"/>; their paths keep the extension.</summary>
    public void RegisterLoader(string extension, ContentFileLoader loader)
    {
        if (!extension.StartsWith('.') || extension.Equals(ContentPaths.JsonExtension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Give a file extension such as \".png\"; JSON files are read by the database itself.", nameof(extension));
        _loaders[extension] = loader;
    }

    /// <summary>Reads "ProjectSettings" when present and defines its layers on the runtime.</summary>
    public ProjectSettings? LoadProjectSettings()
    {
        if (!TryLoad<ProjectSettings>(ProjectSettings.ContentPathName, out var settings))
            return null;
        settings.Apply(Runtime.Layers);
        Settings = settings;
        return settings;
    }

    /// <summary>The scenes of "build", in build order; empty when the file does not exist.</summary>
    public IReadOnlyList<SceneEntry> ReadBuildList()
    {
        if (!Exists(BuildListPath))
            return Array.Empty<SceneEntry>();
        var file = Locate(BuildListPath, "build list");
        using var doc = Parse(file);
        var reader = new ContentReader(this, file);
        return BuildListReader.Read(reader, reader.Expect(doc.RootElement, ContentFileKind.BuildList));
    }

    /// <summary>Content paths of every file under the content folder that the database can read, sorted.</summary>
    public IReadOnlyList<string> EnumerateFiles()
    {
        var list = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (ext.Equals(ContentPaths.JsonExtension, StringComparison.OrdinalIgnoreCase) || _loaders.ContainsKey(ext))
                list.Add(ContentPaths.FromFile(Root, file));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Reads the file at <paramref name="path"/> whatever its kind, building a scene into a throwaway scene, and returns the kind.</summary>
    public ContentFileKind Check(string path)
    {
        var file = Locate(path, "content");
        if (!file.Extension.Equals(ContentPaths.JsonExtension, StringComparison.OrdinalIgnoreCase))
        {
            LoadAsset(file);
            return ContentFileKind.Asset;
        }

        ContentFileKind kind;
        using (var doc = Parse(file))
            kind = new ContentReader(this, file).KindOf(doc.RootElement);
        switch (kind)
        {
            case ContentFileKind.Scene:
                var scene = new Scene(Runtime, file.Name, -1, file.Path) { State = SceneState.Building };
                try
                {
                    BuildScene(path, scene);
                }
                finally
                {
                    foreach (var root in scene.RootObjects.ToArray())
                        Runtime.DestroyImmediate(root);
                    scene.State = SceneState.Unloaded;
                }

                break;
            case ContentFileKind.Template:
                LoadTemplate(path);
                break;
            case ContentFileKind.Asset:
                LoadAsset(file);
                break;
            case ContentFileKind.BuildList:
                ReadBuildList();
                break;
        }

        return kind;
    }

    internal Asset LoadAsset(ContentFile file)
    {
        if (_assets.TryGetValue(file.Path, out var cached))
            return cached;
        if (!File.Exists(file.FullPath))
            throw Error(file, MissingFileReason(file, "asset"));
        if (_loaders.TryGetValue(file.Extension, out var loader))
        {
            Asset loaded;
            try
            {
                loaded = loader(this, file);
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw new ContentException($"reading the file failed: {e.Message}", file.DisplayName, null, null, null, null, null, Array.Empty<string>(), e);
            }

            loaded.Name = file.Name;
            loaded.ContentPath = file.Path;
            _assets[file.Path] = loaded;
            return loaded;
        }

        using var doc = Parse(file);
        var reader = new ContentReader(this, file);
        var root = reader.Expect(doc.RootElement, ContentFileKind.Asset);
        var asset = reader.ReadAssetFile(root, a =>
        {
            a.Name = file.Name;
            a.ContentPath = file.Path;
            // Cached before its fields are read so assets that refer to each other resolve to the same instances.
            _assets[file.Path] = a;
        });
        return asset;
    }

    internal void ForgetAsset(string path) => _assets.Remove(path);

    internal LoadedTemplate LoadTemplate(ContentFile file, bool forInstance)
    {
        if (_templates.TryGetValue(file.Path, out var cached))
            return cached;
        if (_templatesLoading.TryGetValue(file.Path, out var loading))
        {
            if (forInstance)
            {
                var chain = string.Join(" -> ", _templatesLoading.Keys.Append(file.Path));
                throw new ContentException($"templates contain each other: {chain}", file.DisplayName, null, null, null, null, null, Array.Empty<string>(), null);
            }

            // A field referring back to a template still being read gets the root under construction.
            return loading;
        }

        if (!File.Exists(file.FullPath))
            throw Error(file, MissingFileReason(file, "template"));
        using var doc = Parse(file);
        var reader = new ContentReader(this, file);
        var rootElement = reader.Expect(doc.RootElement, ContentFileKind.Template);
        try
        {
            var template = new ObjectTreeReader(reader, null).ReadTemplate(rootElement, t => _templatesLoading[file.Path] = t);
            _templates[file.Path] = template;
            return template;
        }
        finally
        {
            _templatesLoading.Remove(file.Path);
        }
    }

    /// <summary>Checks <paramref name="path"/> and finds its file; throws naming the path as the broken file.</summary>
    internal ContentFile Locate(string path, string what)
    {
        var file = TryLocate(path, out var error);
        if (file is null)
            throw new ContentException(error!, path, null, null, null, null, null, Array.Empty<string>(), null);
        if (!File.Exists(file.FullPath) && !_assets.ContainsKey(file.Path))
            throw Error(file, MissingFileReason(file, what));
        return file;
    }

    /// <summary>Checks the path and maps it to a file inside the content folder, following symbolic links; null with a reason when it would leave the folder.</summary>
    internal ContentFile? TryLocate(string path, out string? error)
    {
        var key = ContentPaths.Normalize(path, out error);
        if (key is null)
            return null;
        bool custom = _loaders.ContainsKey(Path.GetExtension(key));
        var relative = custom ? key : key + ContentPaths.JsonExtension;
        var full = Path.GetFullPath(Path.Join(Root, relative));
        if (!IsUnder(full, Root))
        {
            error = $"'{path}' leaves the content folder";
            return null;
        }

        // A link inside the folder may point outside it: follow each part and check where it really leads.
        var current = _realRoot;
        try
        {
            foreach (var segment in relative.Split('/'))
            {
                current = Path.Join(current, segment);
                FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
                if (info.LinkTarget is null)
                    continue;
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                current = target is null ? current : RealPath(target.FullName);
                if (!IsUnder(current, _realRoot))
                {
                    error = $"'{path}' leads outside the content folder through a symbolic link";
                    return null;
                }
            }
        }
        catch (IOException e)
        {
            error = $"'{path}' cannot be followed: {e.Message}";
            return null;
        }

        return new ContentFile(key, relative, full);
    }

    // Editors on Windows like to start UTF-8 files with a byte-order mark; the JSON reader does not take one.
    internal static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    internal JsonDocument Parse(ContentFile file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"the file cannot be read: {e.Message}", file.DisplayName, null, null, null, null, null, Array.Empty<string>(), e);
        }

        try
        {
            return JsonDocument.Parse(WithoutByteOrderMark(bytes), JsonOptions);
        }
        catch (JsonException e)
        {
            int? line = e.LineNumber is { } l ? (int)l + 1 : null;
            int? column = e.BytePositionInLine is { } c ? (int)c + 1 : null;
            var message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
                message = message[..cut];
            throw new ContentException($"bad JSON: {message}", file.DisplayName, null, null, null, line, column, Array.Empty<string>(), e);
        }
    }

    /// <summary>"no such file", with the right spelling when only the letter case differs (it would work on Windows only).</summary>
    internal string MissingFileReason(ContentFile file, string what)
    {
        var reason = $"the {what} file '{file.DisplayName}' does not exist";
        var actual = FindIgnoringCase(file.DisplayName);
        return actual is null ? reason : $"{reason} (found '{actual}': content paths are case-sensitive)";
    }

    private string? FindIgnoringCase(string relative)
    {
        var dir = Root;
        var parts = new List<string>();
        foreach (var segment in relative.Split('/'))
        {
            if (!Directory.Exists(dir))
                return null;
            var match = Directory.EnumerateFileSystemEntries(dir)
                .Select(Path.GetFileName)
                .FirstOrDefault(n => string.Equals(n, segment, StringComparison.OrdinalIgnoreCase));
            if (match is null)
                return null;
            parts.Add(match);
            dir = Path.Join(dir, match);
        }

        return string.Join('/', parts);
    }

    private static ContentException Error(string path, string reason) =>
        new(reason, path, null, null, null, null, null, Array.Empty<string>(), null);

    private static ContentException Error(ContentFile file, string reason) => Error(file.DisplayName, reason);

    private static bool IsUnder(string full, string root)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.StartsWith(root + Path.DirectorySeparatorChar, comparison);
    }

    /// <summary>The path with every symbolic link along it followed.</summary>
    private static string RealPath(string full)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Join(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                current = RealPath(target.FullName);
        }

        return current;
    }
}

/// <summary>A loaded template: its root (outside any scene) and the ids its file gave to objects and components.</summary>
internal sealed class LoadedTemplate
{
    public LoadedTemplate(ContentFile file, GameObject root, IReadOnlyDictionary<string, EngineObject> ids)
    {
        File = file;
        Root = root;
        Ids = ids;
    }

    public ContentFile File { get; }

    public GameObject Root { get; }

    public IReadOnlyDictionary<string, EngineObject> Ids { get; }
}
