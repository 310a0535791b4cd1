/*
 * Tracks the position inside one content file while it is read, so a failure message can name the
 * file, object, component and field path. SetLocation sets the object and component; field readers
 * push a path segment before a value and pop it after success, so a failure leaves the segments in
 * place for Fail to turn into text. KindOf and Expect check the top level, then ReadAssetFile
 * creates an asset and fills it through ReadFields. Ids and queued callbacks gather in the same
 * instance, so one reader serves one file, and RunLoadedCallbacks comes last, once the fields are
 * set.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// Reads one file: knows where in it the reading is (object, component, field path) so every failure can say so,
/// holds the file's ids, and converts JSON values to field values.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// The order is tied to ContentFileKind: KindOf casts an index in this array to that enum, and
    /// Expect casts the enum back to an index. Reordering either side alone would make files pass
    /// for the wrong kind.
    /// </summary>
    private static readonly string[] KindKeys = { "objects", "root", "type", "scenes" };

    /// <summary>
    /// Segments carry their own punctuation, so joining them gives the text: PushField("items"),
    /// PushIndex(2), PushField("name") yields items[2].name.
    /// </summary>
    private readonly List<string> _fieldPath = new();
    private readonly Dictionary<string, EngineObject> _ids = new(StringComparer.Ordinal);
    private readonly List<object> _loadedCallbacks = new();

    public ContentReader(ContentDatabase db, ContentFile file)
    {
        Db = db;
        File = file;
    }

    public ContentDatabase Db { get; }

    public ContentFile File { get; }

    public Runtime Runtime => Db.Runtime;

    /// <summary>Hierarchy path of the object being read, for messages.</summary>
    public string? ObjectPath { get; set; }

    /// <summary>Type of the component or asset being read, for messages.</summary>
    public string? ComponentName { get; set; }

    public IReadOnlyDictionary<string, EngineObject> Ids => _ids;

    /// <summary>True while reading a scene or template (ids may be referenced); false for asset files.</summary>
    public bool HasObjects { get; set; }

    public void SetLocation(string? objectPath, string? component)
    {
        ObjectPath = objectPath;
        ComponentName = component;
        _fieldPath.Clear();
    }

    public void PushField(string name) => _fieldPath.Add(_fieldPath.Count == 0 ? name : "." + name);

    public void PushIndex(int index) => _fieldPath.Add($"[{index}]");

    public void PushKey(string key) => _fieldPath.Add($"[{key}]");

    /// <summary>
    /// Removes one segment of whichever kind was pushed last. Each push needs exactly one pop on
    /// success, and popping an empty path throws.
    /// </summary>
    public void PopField() => _fieldPath.RemoveAt(_fieldPath.Count - 1);

    private string? FieldText => _fieldPath.Count == 0 ? null : string.Concat(_fieldPath);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can also write it after "??". The
    /// location is captured at the moment of the call, so it has to be set or pushed first.
    /// </summary>
    public ContentException Fail(string reason, Exception? inner = null) =>
        new(reason, File.DisplayName, ObjectPath, ComponentName, FieldText, null, null, Array.Empty<string>(), inner);

    /// <summary>Adds this file's location to an error raised while reading another file this one needs.</summary>
    public ContentException Referred(ContentException inner) =>
        inner.WithReferrer(File.DisplayName + ContentException.Describe(ObjectPath, ComponentName, FieldText));

    /// <summary>Adds the current location to a reason-only error thrown by loaded code.</summary>
    public ContentException WithLocation(ContentException e) => e.File is null ? Fail(e.Reason, e) : e;

    public void RegisterId(string id, EngineObject target)
    {
        // Override keys use a leading '#' to mean an id, and '/' separates names in a child path;
        // an unnamed object also takes its id as its name.
        if (id.Length == 0 || id.Contains('/') || id.StartsWith('#'))
            throw Fail($"the id '{id}' is not valid: ids are non-empty and contain no '/' or leading '#'");
        // Objects and components share this one table, so a component cannot reuse an object's id.
        if (!_ids.TryAdd(id, target))
            throw Fail($"the id '{id}' is used twice in this file");
    }

    /// <summary>Remembers an object for <see cref="IContentLoaded"/> once the whole file is read.</summary>
    public void QueueLoadedCallback(object target)
    {
        if (target is IContentLoaded)
            _loadedCallbacks.Add(target);
    }

    public void RunLoadedCallbacks()
    {
        foreach (var target in _loadedCallbacks)
        {
            // A component is located by its object's path; an asset belongs to no object, so only
            // its type is named.
            if (target is Component c)
                SetLocation(c.GameObject.HierarchyPath, c.GetType().FullName);
            else
                SetLocation(null, target.GetType().FullName);
            try
            {
                ((IContentLoaded)target).OnContentLoaded(Db);
            }
            catch (ContentException e)
            {
                throw WithLocation(e);
            }
            catch (Exception e)
            {
                throw Fail($"{nameof(IContentLoaded.OnContentLoaded)} failed: {e.Message}", e);
            }
        }

        _loadedCallbacks.Clear();
    }

    public ContentFileKind KindOf(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail($"a content file holds one JSON object, found {Describe(root)}");
        ContentFileKind? kind = null;
        foreach (var p in root.EnumerateObject())
        {
            int i = Array.IndexOf(KindKeys, p.Name);
            if (i < 0)
                continue;
            // A repeat of the same marker key passes here and is left for CheckKeys. With "root"
            // and then "type", kind is 1 and KindKeys[1] differs from "type", so the file is
            // refused.
            if (kind is not null && KindKeys[(int)kind] != p.Name)
                throw Fail($"the file has both \"{KindKeys[(int)kind]}\" and \"{p.Name}\"; a file is one scene, template, asset or build list");
            kind = (ContentFileKind)i;
        }

        return kind ?? throw Fail("not a content file: expected \"objects\" (scene), \"root\" (template), \"type\" (asset) or \"scenes\" (build list) at the top");
    }

    /// <summary>Checks the file is of <paramref name="kind"/> with no stray top-level keys and returns its main element (the whole object for assets).</summary>
    public JsonElement Expect(JsonElement root, ContentFileKind kind)
    {
        var actual = KindOf(root);
        if (actual != kind)
            throw Fail($"this is {Article(actual)} file, expected {Article(kind)} file");
        var allowed = kind == ContentFileKind.Asset ? new[] { "type", "fields" } : new[] { KindKeys[(int)kind] };
        CheckKeys(root, allowed, "the top level");
        return kind == ContentFileKind.Asset ? root : root.GetProperty(KindKeys[(int)kind]);
    }

    /// <summary>Reads an asset file's "type" and "fields"; <paramref name="created"/> sees the instance before its fields are set.</summary>
    public Asset ReadAssetFile(JsonElement root, Action<Asset> created)
    {
        var typeName = RequireString(root, "type");
        // Resolve sets the error whenever it returns null, which is what error! relies on. It also
        // refuses abstract types here, so Create gets a concrete one.
        var type = Db.Types.Resolve(typeName, typeof(Asset), out var error) ?? throw Fail(error!);
        SetLocation(null, type.FullName);
        var asset = (Asset)Create(type);
        created(asset);
        try
        {
            if (root.TryGetProperty("fields", out var fields))
                ReadFields(asset, fields);
            QueueLoadedCallback(asset);
            RunLoadedCallbacks();
        }
        catch
        {
            // The instance was handed out through created before it was complete, so a failure has
            // to withdraw it from the database by path; otherwise a later lookup could meet a
            // half-filled asset.
            Db.ForgetAsset(File.Path);
            throw;
        }

        return asset;
    }

    /// <summary>Sets the authored fields named in <paramref name="fields"/> on <paramref name="target"/>; nested values merge into what the field holds.</summary>
    public void ReadFields(object target, JsonElement fields, string? skipKey = null)
    {
        if (fields.ValueKind != JsonValueKind.Object)
            throw Fail($"expected an object of fields, found {Describe(fields)}");
        var type = target.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == skipKey)
                continue;
            // Pushed before the checks, so that a duplicate or unknown field is named in the
            // error's path.
            PushField(p.Name);
            if (!seen.Add(p.Name))
                throw Fail("the field is set twice");
            var field = SerializedFields.Find(type, p.Name) ?? throw Fail(UnknownField(type, p.Name));
            object? value = ReadValue(p.Value, field.FieldType, field.GetValue(target));
            try
            {
                field.SetValue(target, value);
            }
            catch (ArgumentException e)
            {
                throw Fail($"a {ValueName(value)} cannot go into a {TypeName(field.FieldType)} field", e);
            }

            PopField();
        }
    }

    /// <summary>
    /// The element must be a JSON object, since EnumerateObject throws on other kinds. Duplicates
    /// are refused because TryGetProperty would quietly return the last one.
    /// </summary>
    public void CheckKeys(JsonElement obj, string[] allowed, string where)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (Array.IndexOf(allowed, p.Name) < 0)
            {
                var hint = Suggest(p.Name, allowed);
                throw Fail($"unknown key \"{p.Name}\" in {where}{(hint is null ? string.Empty : $" (did you mean \"{hint}\"?)")}; allowed: {string.Join(", ", allowed)}");
            }

            if (!seen.Add(p.Name))
                throw Fail($"the key \"{p.Name}\" appears twice in {where}");
        }
    }

    public string RequireString(JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out var el))
            throw Fail($"\"{key}\" is missing");
        if (el.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(el.GetString()))
            throw Fail($"\"{key}\" must be a non-empty string, found {Describe(el)}");
        return el.GetString()!;
    }

    public string? OptionalString(JsonElement obj, string key)
    {
        // A missing key and an explicit null both give null; an empty string comes back as it is.
        if (!obj.TryGetProperty(key, out var el) || el.ValueKind == JsonValueKind.Null)
            return null;
        if (el.ValueKind != JsonValueKind.String)
            throw Fail($"\"{key}\" must be a string, found {Describe(el)}");
        return el.GetString();
    }

    public object Create(Type type)
    {
        try
        {
            // nonPublic also admits a private parameterless constructor. CreateInstance returns
            // null only for a Nullable<T> type.
            return Activator.CreateInstance(type, nonPublic: true)
                ?? throw Fail($"{TypeName(type)} could not be created");
        }
        catch (MissingMethodException e)
        {
            throw Fail($"{TypeName(type)} has no parameterless constructor", e);
        }
        catch (TargetInvocationException e)
        {
            throw Fail($"the constructor of {TypeName(type)} failed: {e.InnerException?.Message ?? e.Message}", e);
        }
    }

    private static string UnknownField(Type type, string name)
    {
        var names = SerializedFields.Of(type).Select(f => f.Name).ToArray();
        var hint = Suggest(name, names);
        var list = names.Length == 0 ? "it has no authored fields" : $"its fields: {string.Join(", ", names.Take(30))}{(names.Length > 30 ? ", ..." : string.Empty)}";
        return $"{TypeName(type)} has no authored field '{name}'{(hint is null ? string.Empty : $" (did you mean '{hint}'?)")}; {list}";
    }

    /// <summary>The closest of <paramref name="candidates"/> when it is a plausible typo of <paramref name="name"/>.</summary>
    internal static string? Suggest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.Equals(c, name, StringComparison.OrdinalIgnoreCase))
                return c;
            int d = EditDistance(name.ToLowerInvariant(), c.ToLowerInvariant());
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }

        // Allows one edit per four letters, and at least one: "Shoter" has 6 letters, allows 1 and
        // finds "Shooter" at distance 1, while 8 letters allow 2. With no candidates the distance
        // stays at int.MaxValue and the result is null.
        return bestDistance <= Math.Max(1, name.Length / 4) ? best : null;
    }

    /// <summary>
    /// Levenshtein distance kept in a single row: after pass i, row[j] is the cost of turning the
    /// first i characters of a into the first j of b. For "ab" and "b" the row goes from [0, 1] to
    /// [1, 1] to [2, 1], so the result is 1.
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
            row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, because the next column needs it as its
                // diagonal.
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }

    private static string Article(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Scene => "a scene",
        ContentFileKind.Template => "a template",
        ContentFileKind.Asset => "an asset",
        _ => "a build list",
    };
}
