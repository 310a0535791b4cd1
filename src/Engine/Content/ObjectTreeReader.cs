/*
 * Turns the JSON tree of a scene or template into GameObjects with their components. ReadScene and
 * ReadTemplate walk the tree through ReadObject, which passes elements with a "template" key to
 * ReadInstance; both recurse through ReadChildren. Component fields and component overrides are
 * stored as actions in _secondPass, and Finish runs them, then queues and runs the loaded
 * callbacks. Location, ids and value conversion live in the shared ContentReader. The lists are
 * never emptied, so an instance handles one read, and the JSON document must stay open until that
 * read returns.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Builds the objects of a scene or template file. Two passes: first every object, component and template
/// instance is created and its id recorded; then fields and overrides are read, so references may point
/// forwards. No lifecycle hook runs: the scene is still building, and templates live outside any scene.
/// </summary>
internal sealed class ObjectTreeReader
{
    /// <summary>
    /// CheckKeys refuses a key that is missing from these lists even if the code below reads it, so
    /// a new key has to be added in both places.
    /// </summary>
    private static readonly string[] ObjectKeys = { "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children" };
    private static readonly string[] InstanceKeys = { "template", "id", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "objectOverrides", "components", "children" };
    private static readonly string[] ObjectOverrideKeys = { "name", "tag", "layer", "active", "position", "rotation", "scale" };
    private static readonly string[] ComponentKeys = { "type", "id", "enabled", "fields" };

    private readonly ContentReader _r;
    private readonly Scene? _scene;
    /// <summary>
    /// Each action sets its own location, since by the time it runs the reader still points at the
    /// end of the first pass.
    /// </summary>
    private readonly List<Action> _secondPass = new();
    private readonly List<GameObject> _roots = new();

    public ObjectTreeReader(ContentReader reader, Scene? scene)
    {
        _r = reader;
        _r.HasObjects = true;
        _scene = scene;
    }

    public IReadOnlyList<GameObject> ReadScene(JsonElement objects)
    {
        if (objects.ValueKind != JsonValueKind.Array)
            throw _r.Fail($"\"objects\" must be an array of objects, found {ContentReader.Describe(objects)}");
        int i = 0;
        foreach (var el in objects.EnumerateArray())
        {
            // Serves until ReadObject knows the name, so an element that is not an object is still
            // reported as objects[0], objects[1] and so on.
            _r.SetLocation($"objects[{i++}]", null);
            _roots.Add(ReadObject(el, null, null));
        }

        Finish();
        return _roots;
    }

    /// <summary>Reads a template's root object; <paramref name="started"/> sees it as soon as it exists, for references back to it.</summary>
    public LoadedTemplate ReadTemplate(JsonElement root, Action<LoadedTemplate> started)
    {
        _r.SetLocation("root", null);
        // At this moment nothing below the root has been read from this file and none of its ids
        // are registered; the dictionary passed here fills as the read goes on. The LoadedTemplate
        // returned at the end wraps the same root and ids.
        var obj = ReadObject(root, null, null, o => started(new LoadedTemplate(_r.File, o, _r.Ids)));
        _roots.Add(obj);
        Finish();
        return new LoadedTemplate(_r.File, obj, _r.Ids);
    }

    private void Finish()
    {
        foreach (var action in _secondPass)
            action();
        foreach (var root in _roots)
            QueueCallbacks(root);
        _r.RunLoadedCallbacks();
    }

    /// <summary>
    /// Walks the finished tree rather than a list built while reading, so components that came in
    /// with template copies are included. An object's own components are queued before its
    /// children's.
    /// </summary>
    private void QueueCallbacks(GameObject obj)
    {
        foreach (var c in obj.Components)
            _r.QueueLoadedCallback(c);
        foreach (var child in obj.Transform.Children)
            QueueCallbacks(child.GameObject);
    }

    private GameObject ReadObject(JsonElement el, Transform? parent, string? parentPath, Action<GameObject>? created = null)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw _r.Fail($"expected an object, found {ContentReader.Describe(el)}");
        if (el.TryGetProperty("template", out _))
            return ReadInstance(el, parent, parentPath, created);

        var id = _r.OptionalString(el, "id");
        // Only null falls through to the next choice, so an empty name is kept. An object with the
        // id "door" and no name is called "door".
        var name = _r.OptionalString(el, "name") ?? id ?? "GameObject";
        var path = Join(parentPath, name);
        _r.SetLocation(path, null);
        _r.CheckKeys(el, ObjectKeys, "an object");

        var obj = new GameObject(_r.Runtime, name, parent is null ? _scene : null);
        // With worldPositionStays false the local values are kept, so the position, rotation and
        // scale read later are relative to the parent.
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        created?.Invoke(obj);
        if (id is not null)
            _r.RegisterId(id, obj);
        ApplyObjectKeys(obj, el);

        if (el.TryGetProperty("components", out var components))
            ReadComponents(obj, components, path);
        if (el.TryGetProperty("children", out var children))
            ReadChildren(obj, children, path);
        return obj;
    }

    /// <summary>A copy of a template placed here, with its root's keys and component fields overridden.</summary>
    private GameObject ReadInstance(JsonElement el, Transform? parent, string? parentPath, Action<GameObject>? created)
    {
        var templatePath = _r.RequireString(el, "template");
        var id = _r.OptionalString(el, "id");
        var givenName = _r.OptionalString(el, "name");
        // A provisional path for errors raised before the template is resolved; the template's
        // path fills in when there is neither name nor id.
        var path = Join(parentPath, givenName ?? id ?? templatePath);
        _r.SetLocation(path, null);
        _r.CheckKeys(el, InstanceKeys, "a template instance");

        var template = _r.ResolveTemplate(templatePath, forInstance: true);
        var copy = Cloner.Clone(template.Root, _r.Runtime);
        copy.Name = givenName ?? template.Root.Name;
        // The copy may have taken its name from the template's root, so the paths of its children,
        // components and deferred overrides are built from the real name.
        path = Join(parentPath, copy.Name);
        if (parent is not null)
            copy.Transform.SetParent(parent, worldPositionStays: false);
        else if (_scene is not null)
            copy.MoveToScene(_scene);
        created?.Invoke(copy);
        if (id is not null)
            _r.RegisterId(id, copy);
        ApplyObjectKeys(copy, el);

        // Applied at once, as these keys hold plain values and no references. It also runs before
        // "children" is read, so the paths can reach only children that came from the template.
        if (el.TryGetProperty("objectOverrides", out var objectOverrides))
            ApplyObjectOverrides(copy, objectOverrides, path);
        if (el.TryGetProperty("overrides", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Object)
                throw _r.Fail($"\"overrides\" must be an object of \"[Child/Path/]ComponentType\" or \"#id\" keys, found {ContentReader.Describe(overrides)}");
            // Deferred because an overridden field may refer to an object further down the file.
            // By then the instance also holds its added components and children, so a path key can
            // name those too.
            _secondPass.Add(() => ApplyOverrides(copy, template, overrides, path));
        }

        if (el.TryGetProperty("components", out var components))
            ReadComponents(copy, components, path);
        if (el.TryGetProperty("children", out var children))
            ReadChildren(copy, children, path);
        return copy;
    }

    private void ReadChildren(GameObject obj, JsonElement children, string path)
    {
        if (children.ValueKind != JsonValueKind.Array)
            throw _r.Fail($"\"children\" must be an array, found {ContentReader.Describe(children)}");
        foreach (var child in children.EnumerateArray())
            ReadObject(child, obj.Transform, path);
    }

    private void ReadComponents(GameObject obj, JsonElement components, string path)
    {
        if (components.ValueKind != JsonValueKind.Array)
            throw _r.Fail($"\"components\" must be an array, found {ContentReader.Describe(components)}");
        int index = 0;
        foreach (var el in components.EnumerateArray())
        {
            // The location sharpens in steps: the index, then the type as written, then the full
            // type name once it resolves.
            _r.SetLocation(path, $"components[{index++}]");
            if (el.ValueKind != JsonValueKind.Object)
                throw _r.Fail($"expected a component object, found {ContentReader.Describe(el)}");
            var typeName = _r.RequireString(el, "type");
            _r.SetLocation(path, typeName);
            var type = _r.Db.Types.Resolve(typeName, typeof(Component), out var error) ?? throw _r.Fail(error!);
            var componentName = type.FullName;
            _r.SetLocation(path, componentName);
            _r.CheckKeys(el, ComponentKeys, "a component (its fields go under \"fields\")");

            var component = (Component)_r.Create(type);
            if (el.TryGetProperty("enabled", out var enabled))
            {
                _r.PushField("enabled");
                component.SetEnabledSilently((bool)_r.ReadValue(enabled, typeof(bool), null)!);
                _r.PopField();
            }

            obj.AddComponent(component);
            var id = _r.OptionalString(el, "id");
            // Registered in the first pass, so that fields read in the second can refer to this
            // component wherever it stands.
            if (id is not null)
                _r.RegisterId(id, component);
            if (el.TryGetProperty("fields", out var fields))
            {
                _secondPass.Add(() =>
                {
                    _r.SetLocation(path, componentName);
                    _r.ReadFields(component, fields);
                });
            }
        }
    }

    /// <summary>
    /// Shared by plain objects, instance roots and object overrides. A key that is absent leaves
    /// the object alone, which is how a copy keeps the template's value.
    /// </summary>
    private void ApplyObjectKeys(GameObject obj, JsonElement el)
    {
        if (el.TryGetProperty("tag", out var tag))
        {
            _r.PushField("tag");
            var value = (string?)_r.ReadValue(tag, typeof(string), null) ?? throw _r.Fail("the tag cannot be null");
            // Without project settings there is no list to check against, so the tag is accepted
            // as written.
            if (_r.Db.Settings is { } settings && !settings.IsKnownTag(value))
            {
                var hint = ContentReader.Suggest(value, settings.tags.Concat(ProjectSettings.BuiltInTags));
                throw _r.Fail($"unknown tag '{value}'{(hint is null ? string.Empty : $" (did you mean '{hint}'?)")}: add it to the project settings' tags");
            }

            obj.Tag = value;
            _r.PopField();
        }

        if (el.TryGetProperty("layer", out var layer))
        {
            _r.PushField("layer");
            obj.Layer = _r.ReadLayer(layer);
            _r.PopField();
        }

        if (el.TryGetProperty("position", out var position))
            obj.Transform.LocalPosition = Read<Vector3>(position, "position");
        if (el.TryGetProperty("rotation", out var rotation))
            obj.Transform.LocalRotation = Read<Quaternion>(rotation, "rotation");
        if (el.TryGetProperty("scale", out var scale))
        {
            // A single number scales evenly: 2 becomes (2, 2, 2).
            obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3(Read<float>(scale, "scale"))
                : Read<Vector3>(scale, "scale");
        }

        if (el.TryGetProperty("active", out var active) && !Read<bool>(active, "active"))
            obj.SetActive(false);
    }

    /// <summary>"objectOverrides": { "Lid": { "active": false }, "Lid/Knob": { "position": [0, 1, 0] } }: keys of a template's children.</summary>
    private void ApplyObjectOverrides(GameObject copy, JsonElement objectOverrides, string path)
    {
        if (objectOverrides.ValueKind != JsonValueKind.Object)
            throw _r.Fail($"\"objectOverrides\" must be an object of child paths, found {ContentReader.Describe(objectOverrides)}");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in objectOverrides.EnumerateObject())
        {
            // Back to the instance for each entry, so a duplicate or a bad child path is reported
            // there; once the child is found, its own path takes over.
            _r.SetLocation(path, null);
            if (!seen.Add(p.Name))
                throw _r.Fail($"the object override \"{p.Name}\" appears twice");
            var target = FindChildPath(copy, p.Name);
            _r.SetLocation($"{path}/{p.Name}", null);
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw _r.Fail($"an object override is an object of {string.Join(", ", ObjectOverrideKeys)}, found {ContentReader.Describe(p.Value)}");
            _r.CheckKeys(p.Value, ObjectOverrideKeys, "an object override");
            // A rename takes effect at once and entries run in file order: after "Lid" becomes
            // "Top", a later entry or a component override has to say "Top/Knob".
            if (p.Value.TryGetProperty("name", out var name))
                target.Name = Read<string?>(name, "name") ?? throw _r.Fail("the name cannot be null");
            ApplyObjectKeys(target, p.Value);
        }
    }

    private GameObject FindChildPath(GameObject root, string childPath)
    {
        var obj = root;
        foreach (var part in childPath.Split('/'))
        {
            obj = ContentReader.FindChild(obj, part)
                ?? throw _r.Fail($"the instance has no child '{part}' under '{obj.Name}'");
        }

        return obj;
    }

    private T Read<T>(JsonElement el, string key)
    {
        _r.PushField(key);
        // The cast unboxes, so for a value type ReadValue has to return exactly a T; a boxed
        // double would not unbox to float.
        var value = (T)_r.ReadValue(el, typeof(T), null)!;
        _r.PopField();
        return value;
    }

    /// <summary>
    /// Override keys: "Receiver" (a component on the instance root), "Lid/Collider" (on a child, by name path),
    /// "#id" (a component the template's own file gave that id). Values are objects of fields, merged.
    /// </summary>
    private void ApplyOverrides(GameObject copy, LoadedTemplate template, JsonElement overrides, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in overrides.EnumerateObject())
        {
            _r.SetLocation(path, p.Name);
            // Compares the key text only. "Lid/Collider" and "#lid" may reach the same component,
            // and then the later values are laid over the earlier ones.
            if (!seen.Add(p.Name))
                throw _r.Fail("this override appears twice");
            var target = FindOverrideTarget(copy, template, p.Name, path, out var targetPath);
            _r.SetLocation(targetPath, target.GetType().FullName);
            _r.ReadFields(target, p.Value);
        }
    }

    private Component FindOverrideTarget(GameObject copy, LoadedTemplate template, string key, string path, out string targetPath)
    {
        targetPath = path;
        if (key.StartsWith('#'))
        {
            var id = key[1..];
            if (!template.Ids.TryGetValue(id, out var inTemplate))
            {
                var hint = ContentReader.Suggest(id, template.Ids.Keys);
                throw _r.Fail($"the template '{template.File.Path}' has no id '{id}'{(hint is null ? string.Empty : $" (did you mean '#{hint}'?)")}");
            }

            if (inTemplate is not Component templateComponent)
                throw _r.Fail($"'#{id}' is an object in '{template.File.Path}': override one of its components by \"Child/Path/ComponentType\" or by the component's own id");
            // The id leads to the template's own component. Writing there would change the
            // template, so the counterpart in the copy is used.
            var mapped = MapToCopy(templateComponent, template.Root, copy);
            targetPath = mapped.GameObject.HierarchyPath;
            return mapped;
        }

        // The last slash parts the child path from the type name: "Lid/Knob/Collider" splits at
        // index 8 into "Lid/Knob" and "Collider". For "Receiver" the index is -1, so the whole key
        // is the type and the instance root is searched.
        int slash = key.LastIndexOf('/');
        var obj = copy;
        if (slash >= 0)
            obj = FindChildPath(copy, key[..slash]);

        targetPath = slash >= 0 ? $"{path}/{key[..slash]}" : path;
        var typeName = key[(slash + 1)..];
        // Abstract bases and interfaces are fine as override keys: they pick the component that is one.
        var type = _r.Db.Types.Resolve(typeName, typeof(Component), out var error, allowAbstract: true);
        // An interface is not assignable to Component, so the first lookup refuses it; this one
        // searches without that limit and accepts only an interface. Its own error is dropped, so
        // a failure reports the first reason.
        if (type is null && _r.Db.Types.Resolve(typeName, typeof(object), out _, allowAbstract: true) is { IsInterface: true } face)
            type = face;
        if (type is null)
            throw _r.Fail(error!);
        return obj.GetComponent(type)
            ?? throw _r.Fail($"'{obj.Name}' has no {type.FullName} to override; its components: {string.Join(", ", obj.Components.Select(c => c.GetType().Name))}");
    }

    /// <summary>The copy's counterpart of a template component, found by child indices (a copy keeps the template's shape).</summary>
    private static Component MapToCopy(Component inTemplate, GameObject templateRoot, GameObject copyRoot)
    {
        var indices = new Stack<int>();
        // Climbs to the template root pushing sibling indices, so the stack gives them back from
        // the top down. For Knob (index 0) in Lid (index 1) it pushes 0, then 1, and the descent
        // takes child 1, then child 0. The component must lie under templateRoot, or the climb
        // runs past the top.
        for (var t = inTemplate.Transform; t != templateRoot.Transform; t = t.Parent!)
            indices.Push(t.SiblingIndex);
        var obj = copyRoot;
        while (indices.Count > 0)
            obj = obj.Transform.GetChild(indices.Pop()).GameObject;
        // Position tells apart two components of the same type. The match holds only while added
        // components and children come after the cloned ones.
        int componentIndex = inTemplate.GameObject.Components.ToList().IndexOf(inTemplate);
        return obj.Components[componentIndex];
    }

    private static string Join(string? parent, string name) => parent is null ? name : $"{parent}/{name}";
}
