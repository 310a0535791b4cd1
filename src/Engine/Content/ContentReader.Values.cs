/*
 * Converts a JSON element into a boxed value of a requested .NET type. ReadValue is the entry
 * point: it settles null, tests the type in a fixed order and hands over to a specialised reader,
 * and the readers for collections and constructor arguments come back to it for their elements. A
 * reader either returns a value or throws through Fail or Expected. Each push of an index, key or
 * field name is paired with a pop once that element is read, so the path kept by the reader
 * follows the depth of the recursion. NumericShape works out how structs of numbers, colours
 * included, are written as arrays.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Content;

/// <summary>JSON to field values: numbers, strings, enums by name, layers, vectors and colours as arrays, collections, plain objects.</summary>
internal sealed partial class ContentReader
{
    public const string TypeKey = "$type";

    /// <summary>
    /// The order of the tests matters. Numbers, enums, LayerMask and Quaternion are value types
    /// too, so they must be matched before the general struct case, and list and dictionary
    /// interfaces before the interface case, which would take a string as a reference. The existing
    /// value is passed on only to the struct and plain-object readers; scalars and collections are
    /// replaced whole.
    /// </summary>
    public object? ReadValue(JsonElement el, Type type, object? existing)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null is accepted for reference types and nullable value types: int refuses it, while
            // int? returns null.
            if (type.IsValueType && underlying is null)
                throw Fail($"null is not a {TypeName(type)}");
            return null;
        }

        if (underlying is not null)
            type = underlying;

        if (type == typeof(string))
            return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Expected("a string", el);
        if (type == typeof(bool))
        {
            return el.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", el),
            };
        }

        // Length counts UTF-16 units, so a character stored as a surrogate pair counts as two and
        // is refused.
        if (type == typeof(char))
            return el.ValueKind == JsonValueKind.String && el.GetString()!.Length == 1 ? el.GetString()![0] : throw Expected("a one-character string", el);
        if (type.IsEnum)
            return ReadEnum(el, type);
        if (IsNumber(type))
            return ReadNumber(el, type);
        if (type == typeof(LayerMask))
            return ReadLayerMask(el);
        if (type == typeof(Quaternion))
            return ReadQuaternion(el);
        if (IsObjectReference(type))
            return ReadObjectReference(el, type);
        if (type.IsArray)
            return ReadArray(el, type.GetElementType()!);
        if (ListElementType(type) is { } elementType)
            return ReadList(el, elementType);
        if (DictionaryTypes(type) is { } kv)
            return ReadDictionary(el, kv.Key, kv.Value);
        if (type.IsValueType)
            return ReadStruct(el, type, existing);
        // A string in an object or interface field is taken as a reference, so plain text without
        // a reference prefix fails instead of being stored.
        if (el.ValueKind == JsonValueKind.String && (type == typeof(object) || type.IsInterface))
            return ReadObjectReference(el, type);
        if (el.ValueKind == JsonValueKind.Object)
            return ReadPlainObject(el, type, existing);
        if (typeof(Delegate).IsAssignableFrom(type))
            throw Fail($"{TypeName(type)} is a delegate: it is wired in code, not in content");
        throw Expected($"an object for {TypeName(type)}", el);
    }

    /// <summary>
    /// Leaves out bool and char. NumericShape uses the same test, so a public bool field rules out
    /// an array form built from the fields.
    /// </summary>
    private static bool IsNumber(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(int) || t == typeof(long)
        || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private object ReadNumber(JsonElement el, Type type)
    {
        if (el.ValueKind != JsonValueKind.Number)
            throw Expected("a number", el);
        if (type == typeof(float))
        {
            // Read as a double first so that an oversized number can be reported: 1e39 is a valid
            // double but exceeds float.MaxValue, about 3.4e38.
            double d = el.GetDouble();
            return Math.Abs(d) <= float.MaxValue ? (float)d : throw Fail($"{el.GetRawText()} is too large for a float");
        }

        if (type == typeof(double))
            return el.GetDouble();
        if (type == typeof(decimal))
            return el.TryGetDecimal(out var m) ? m : throw Fail($"{el.GetRawText()} does not fit a decimal");

        object whole;
        // The signed attempt covers negative numbers, and the unsigned one lets a ulong go above
        // long.MaxValue. Numbers written as 1.5 or 1e3 parse as neither and are refused.
        if (el.TryGetInt64(out long l))
            whole = l;
        else if (el.TryGetUInt64(out ulong u))
            whole = u;
        else
            throw Fail($"expected a whole number for {TypeName(type)}, found {el.GetRawText()}");
        try
        {
            // The range check happens in this conversion: 300 for a byte throws OverflowException,
            // which is turned into a content error.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException e)
        {
            throw Fail($"{el.GetRawText()} is out of range for {TypeName(type)}", e);
        }
    }

    private object ReadEnum(JsonElement el, Type type)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(type);
        string Hint() => $"one of {string.Join(", ", names)}";
        // For a [Flags] enum an array combines its items. Each is read by this same method, so
        // ["A", "B|C"] works, and an empty array gives 0.
        if (el.ValueKind == JsonValueKind.Array && flags)
        {
            long bits = 0;
            int i = 0;
            foreach (var item in el.EnumerateArray())
            {
                PushIndex(i++);
                bits |= Convert.ToInt64(ReadEnum(item, type), CultureInfo.InvariantCulture);
                PopField();
            }

            return Enum.ToObject(type, bits);
        }

        if (el.ValueKind != JsonValueKind.String)
            throw Fail($"expected the name of a {TypeName(type)} value ({Hint()}), found {Describe(el)}");
        return ReadEnumNames(el.GetString()!, type);
    }

    /// <summary>
    /// Serves both enum values and dictionary keys. Names must match exactly, case included, after
    /// trimming. With flags A = 1 and C = 4, "A, C" and "A|C" both give 1 | 4 = 5. An empty part,
    /// as in "A,", matches no name and fails.
    /// </summary>
    private object ReadEnumNames(string text, Type type)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var names = Enum.GetNames(type);
        string Hint() => $"one of {string.Join(", ", names)}";
        long value = 0;
        foreach (var part in text.Split(flags ? new[] { ',', '|' } : new[] { ',' }))
        {
            var name = part.Trim();
            // The declared names are searched before Enum.Parse is called because Enum.Parse would
            // also accept digits such as "7".
            var match = Array.Find(names, n => n == name);
            if (match is null)
            {
                var hint = Suggest(name, names);
                throw Fail($"'{name}' is not a {TypeName(type)} value{(hint is null ? string.Empty : $" (did you mean '{hint}'?)")}; {Hint()}");
            }

            if (!flags && value != 0)
                throw Fail($"{TypeName(type)} takes one name, found '{text}'");
            value |= Convert.ToInt64(Enum.Parse(type, match), CultureInfo.InvariantCulture);
        }

        return Enum.ToObject(type, value);
    }

    private LayerMask ReadLayerMask(JsonElement el)
    {
        switch (el.ValueKind)
        {
            // A bare number is the whole bit mask, while a number inside an array is a layer: 3
            // means layers 0 and 1, but [3] means layer 3, which is the bit value 8.
            case JsonValueKind.Number:
                return new LayerMask((int)ReadNumber(el, typeof(int)));
            // These two words are tested before layer names and work only as the whole value;
            // inside an array they would be looked up as layers.
            case JsonValueKind.String when el.GetString() == "Everything":
                return LayerMask.Everything;
            case JsonValueKind.String when el.GetString() == "Nothing":
                return LayerMask.Nothing;
            case JsonValueKind.String:
                return LayerMask.FromLayer(ReadLayer(el));
            case JsonValueKind.Array:
                int bits = 0;
                int i = 0;
                foreach (var item in el.EnumerateArray())
                {
                    PushIndex(i++);
                    // Layers 0 and 3 give 1 | 8 = 9. Repeating a layer changes nothing, and an
                    // empty array leaves the mask at 0.
                    bits |= 1 << ReadLayer(item);
                    PopField();
                }

                return new LayerMask(bits);
            default:
                throw Expected("layer names (a name, an array of names, \"Everything\" or \"Nothing\")", el);
        }
    }

    /// <summary>A layer by name (as the project settings define it) or by number 0 to 31.</summary>
    public int ReadLayer(JsonElement el)
    {
        if (el.ValueKind == JsonValueKind.Number)
        {
            int n = (int)ReadNumber(el, typeof(int));
            return n is >= 0 and < LayerTable.Count ? n : throw Fail($"layer {n} is out of range 0 to {LayerTable.Count - 1}");
        }

        if (el.ValueKind != JsonValueKind.String)
            throw Expected("a layer name", el);
        var name = el.GetString()!;
        int layer = Runtime.Layers.NameToLayer(name);
        // A negative result means the name is unknown; 0 is a valid layer and must pass.
        if (layer >= 0)
            return layer;
        // Slots with an empty name are dropped, so the hint and the list show only layers that can
        // be written by name.
        var defined = Enumerable.Range(0, LayerTable.Count).Select(Runtime.Layers.LayerToName).Where(n => n.Length > 0).ToArray();
        var hint = Suggest(name, defined);
        throw Fail($"unknown layer '{name}'{(hint is null ? string.Empty : $" (did you mean '{hint}'?)")}; defined layers: {string.Join(", ", defined)}");
    }

    /// <summary>[x, y, z] Euler degrees or [x, y, z, w].</summary>
    private object ReadQuaternion(JsonElement el)
    {
        // The length decides the meaning: three numbers are Euler angles to convert, four are the
        // raw X, Y, Z, W components, stored as written without normalising. JSON kinds other than
        // arrays go to ReadStruct too, which reads an object or reports the error.
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() == 3)
            return MathUtil.FromEuler((Vector3)ReadStruct(el, typeof(Vector3), null));
        if (el.ValueKind == JsonValueKind.Array && el.GetArrayLength() != 4)
            throw Fail($"a rotation is [x, y, z] in degrees or a quaternion [x, y, z, w], found {el.GetArrayLength()} numbers");
        return ReadStruct(el, typeof(Quaternion), null);
    }

    private Array ReadArray(JsonElement el, Type elementType)
    {
        if (el.ValueKind != JsonValueKind.Array)
            throw Expected($"an array of {TypeName(elementType)}", el);
        // Sized once from the JSON length. Items are read with no existing value, so old elements
        // are not merged in, and [] gives an empty array, not null.
        var array = Array.CreateInstance(elementType, el.GetArrayLength());
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            PushIndex(i);
            array.SetValue(ReadValue(item, elementType, null), i);
            PopField();
            i++;
        }

        return array;
    }

    /// <summary>
    /// Each definition accepted here is one that List&lt;T&gt; can be assigned to, since ReadList
    /// builds a List&lt;T&gt; whatever the field declares. For other types null sends ReadValue on
    /// to its later tests.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType)
            return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private IList ReadList(JsonElement el, Type elementType)
    {
        if (el.ValueKind != JsonValueKind.Array)
            throw Expected($"an array of {TypeName(elementType)}", el);
        // The JSON length is passed as the capacity, so the list starts empty and the loop fills
        // it without growing.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), el.GetArrayLength())!;
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            PushIndex(i++);
            list.Add(ReadValue(item, elementType, null));
            PopField();
        }

        return list;
    }

    private static KeyValuePair<Type, Type>? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType)
            return null;
        var def = type.GetGenericTypeDefinition();
        // Limited to types that a Dictionary<,> can be assigned to, because that is what
        // ReadDictionary creates.
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>))
            return null;
        var args = type.GetGenericArguments();
        return new KeyValuePair<Type, Type>(args[0], args[1]);
    }

    private IDictionary ReadDictionary(JsonElement el, Type keyType, Type valueType)
    {
        if (el.ValueKind != JsonValueKind.Object)
            throw Expected($"an object mapping {TypeName(keyType)} to {TypeName(valueType)}", el);
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(keyType, valueType))!;
        foreach (var p in el.EnumerateObject())
        {
            // The key goes on the path before it is converted, so that a bad or repeated key is
            // reported with its place.
            PushKey(p.Name);
            object key = ReadKey(p.Name, keyType);
            // Compares converted keys, not their text: for int keys, "1" and "01" both become 1
            // and collide.
            if (dict.Contains(key))
                throw Fail("the key appears twice");
            dict.Add(key, ReadValue(p.Value, valueType, null));
            PopField();
        }

        return dict;
    }

    private object ReadKey(string text, Type keyType)
    {
        if (keyType == typeof(string))
            return text;
        if (keyType.IsEnum)
            return ReadEnumNames(text, keyType);

        // JSON keys are text, so whole-number keys are parsed here. Floating-point and decimal key
        // types skip this branch and fail below, as does text with spaces or a decimal point.
        if (IsNumber(keyType) && keyType != typeof(float) && keyType != typeof(double) && keyType != typeof(decimal)
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            try
            {
                return Convert.ChangeType(n, keyType, CultureInfo.InvariantCulture);
            }
            catch (OverflowException e)
            {
                throw Fail($"the key {text} is out of range for {TypeName(keyType)}", e);
            }
        }

        throw Fail($"the key '{text}' is not a {TypeName(keyType)}");
    }

    /// <summary>Structs: [numbers] in field order (or constructor order), "#RRGGBB[AA]" for colours, or an object of fields.</summary>
    private object ReadStruct(JsonElement el, Type type, object? existing)
    {
        switch (el.ValueKind)
        {
            // A struct with no serialized fields but a constructor with parameters is filled by
            // building a new value instead of setting fields.
            case JsonValueKind.Object when SerializedFields.Of(type).Length == 0 && ConstructorFor(type) is { } ctor:
                return ReadByConstructor(el, type, ctor, existing);
            case JsonValueKind.Object:
            {
                // The struct stays boxed while ReadFields sets its fields, so the changes land in
                // the object that is returned. The caller has to store that result for the field
                // to change.
                var boxed = existing ?? Activator.CreateInstance(type)!;
                ReadFields(boxed, el);
                return boxed;
            }

            case JsonValueKind.Array:
                return ReadNumericStruct(el, type);
            case JsonValueKind.String when NumericShape.Of(type) is { IsColour: true } shape:
                // The type of the first component picks the scale: 0 to 255 for bytes, 0 to 1 for
                // the rest.
                return shape.Build(ParseHexColour(el.GetString()!, shape.Types[0] == typeof(byte)));
            default:
                throw Expected(NumericShape.Of(type) is { } s ? $"{s.Names.Length} numbers [{string.Join(", ", s.Names)}]{(s.IsColour ? " or \"#RRGGBB\"/\"#RRGGBBAA\"" : string.Empty)}" : $"an object for {TypeName(type)}", el);
        }
    }

    /// <summary>
    /// Picks the public constructor with the most parameters, or null when none takes any.
    /// </summary>
    private static ConstructorInfo? ConstructorFor(Type type) =>
        type.GetConstructors().Where(c => c.GetParameters().Length > 0).OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();

    /// <summary>Read-only structs (record structs): object keys name constructor parameters; the rest keep the current value.</summary>
    private object ReadByConstructor(JsonElement el, Type type, ConstructorInfo ctor, object? existing)
    {
        var ps = ctor.GetParameters();
        var args = new object?[ps.Length];
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in el.EnumerateObject())
        {
            PushField(p.Name);
            int i = Array.FindIndex(ps, x => x.Name == p.Name);
            if (i < 0)
            {
                var names = ps.Select(x => x.Name!).ToArray();
                var hint = Suggest(p.Name, names);
                throw Fail($"{TypeName(type)} has no value '{p.Name}'{(hint is null ? string.Empty : $" (did you mean '{hint}'?)")}; its values: {string.Join(", ", names)}");
            }

            // JsonElement enumerates repeated keys one by one, so a duplicate has to be caught
            // here or the later one would silently win.
            if (!given.Add(p.Name))
                throw Fail("the value is set twice");
            args[i] = ReadValue(p.Value, ps[i].ParameterType, null);
            PopField();
        }

        for (int i = 0; i < ps.Length; i++)
        {
            if (given.Contains(ps[i].Name!))
                continue;
            // Looks for a property with the parameter's name, which positional record structs
            // have. Starting from X = 1, Y = 2, the object {"Y": 5} gives X = 1, Y = 5. Without a
            // current value the parameter's declared default is used, then the zero value of a
            // value type, then null.
            var current = existing is null ? null : type.GetProperty(ps[i].Name!)?.GetValue(existing);
            args[i] = current ?? (ps[i].HasDefaultValue ? ps[i].DefaultValue : ps[i].ParameterType.IsValueType ? Activator.CreateInstance(ps[i].ParameterType) : null);
        }

        return ctor.Invoke(args);
    }

    private object ReadNumericStruct(JsonElement el, Type type)
    {
        var shape = NumericShape.Of(type) ?? throw Fail($"{TypeName(type)} cannot be written as an array; write an object of its fields");
        int n = el.GetArrayLength();
        // A colour with four components may leave out alpha: [1, 0.5, 0] gets alpha 1 for floats,
        // and a byte colour gets 255. Any other length mismatch fails, which also keeps the
        // indexing of shape.Types below in range.
        bool defaultAlpha = shape.IsColour && n == 3 && shape.Names.Length == 4;
        if (n != shape.Names.Length && !defaultAlpha)
            throw Fail($"expected {shape.Names.Length} numbers [{string.Join(", ", shape.Names)}] for {TypeName(type)}, found {n}");
        var values = new object[shape.Names.Length];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            PushIndex(i);
            values[i] = ReadNumber(item, shape.Types[i]);
            PopField();
            i++;
        }

        if (defaultAlpha)
            values[3] = Convert.ChangeType(shape.Types[3] == typeof(byte) ? 255 : 1, shape.Types[3], CultureInfo.InvariantCulture);
        return shape.Build(values);
    }

    private object[] ParseHexColour(string text, bool bytes)
    {
        bool ok = text.Length is 7 or 9 && text[0] == '#';
        var values = new object[4];
        for (int i = 0; ok && i < 4; i++)
        {
            // Stays 255 when there is no alpha pair: at i = 3 that pair would start at index 7,
            // which is past the end of the seven characters of "#RRGGBB".
            int b = 255;
            if (1 + i * 2 < text.Length)
                ok = int.TryParse(text.AsSpan(1 + i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out b);
            // Both branches have the common type float, so a byte colour holds 255f here and Build
            // converts it to a byte. For float colours "#FF8000" gives 1, about 0.502, 0 and alpha
            // 1.
            values[i] = bytes ? (byte)b : b / 255f;
        }

        return ok ? values : throw Fail($"'{text}' is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] with 0..1 values");
    }

    /// <summary>A [Serializable] class, a struct or an inline asset written as an object of its fields, with "$type" naming a derived type.</summary>
    private object ReadPlainObject(JsonElement el, Type type, object? existing)
    {
        var concrete = type;
        // TryGetProperty throws on anything but a JSON object, so callers must check the kind
        // first, as ReadValue and ReadObjectReference do.
        if (el.TryGetProperty(TypeKey, out var typeEl))
        {
            if (typeEl.ValueKind != JsonValueKind.String)
                throw Expected($"a type name in \"{TypeKey}\"", typeEl);
            concrete = Db.Types.Resolve(typeEl.GetString()!, type, out var error) ?? throw Fail(error!);
        }
        else if (type.IsAbstract || type.IsInterface || type == typeof(object))
        {
            throw Fail($"{TypeName(type)} is abstract: name the type to create with \"{TypeKey}\"");
        }

        // Tested on the resolved type, so a "$type" that names a component is refused as well,
        // even in a field declared as an interface or object.
        if (typeof(Component).IsAssignableFrom(concrete) || concrete == typeof(GameObject) || concrete == typeof(Transform))
            throw Fail($"a {TypeName(concrete)} cannot be written inline: give it an \"id\" and refer to it with \"#id\"");
        // Assets and structs need no attribute. Other classes must carry [Serializable]
        // themselves, because a marked base class does not count.
        bool asset = typeof(Asset).IsAssignableFrom(concrete);
        if (!asset && !concrete.IsValueType && !concrete.IsDefined(typeof(SerializableAttribute), false))
            throw Fail($"{TypeName(concrete)} is not marked [Serializable], so it is not authored data");

        // Nested data merges into what the field already holds (constructor defaults, a template's values);
        // a shared asset is never changed in place.
        var instance = !asset && existing is not null && existing.GetType() == concrete ? existing : Create(concrete);
        // An asset still unnamed at this point takes the name of its type.
        if (instance is Asset a && a.Name.Length == 0)
            a.Name = concrete.Name;
        ReadFields(instance, el, TypeKey);
        // Queued after ReadFields, so the instance already has its authored values when it enters
        // the queue.
        QueueLoadedCallback(instance);
        return instance;
    }

    private Exception Expected(string what, JsonElement found) => Fail($"expected {what}, found {Describe(found)}");

    /// <summary>
    /// Words the "found" half of an error. Strings are shortened, while numbers keep the text they
    /// had in the file, so 1e3 is shown as 1e3.
    /// </summary>
    internal static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(el.GetString()!)}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {el.GetArrayLength()}",
        _ => "an object",
    };

    /// <summary>
    /// Keeps the result within 60 characters: a longer text becomes its first 57 plus three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 60 ? s : s[..57] + "...";

    /// <summary>
    /// Recurses through array elements and generic arguments and cuts the arity mark from generic
    /// names, so List&lt;float[]&gt; is shown as List&lt;Single[]&gt;. Other types outside System
    /// and System.Numerics keep their namespace, which tells equal short names apart.
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (t.IsArray)
            return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
            return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t.Namespace is "System" or "System.Numerics" or null ? t.Name : t.FullName ?? t.Name;
    }

    private static string ValueName(object? value) => value is null ? "null" : TypeName(value.GetType());

    /// <summary>How a struct of numbers is written as an array: its public fields in order, or else a constructor's parameters.</summary>
    private sealed class NumericShape
    {
        /// <summary>
        /// Exactly one of _fields and _ctor is set, and Build uses that to choose between setting
        /// fields and calling the constructor.
        /// </summary>
        private readonly FieldInfo[]? _fields;
        private readonly ConstructorInfo? _ctor;
        private readonly Type _type;

        private NumericShape(Type type, FieldInfo[]? fields, ConstructorInfo? ctor, string[] names, Type[] types)
        {
            _type = type;
            _fields = fields;
            _ctor = ctor;
            Names = names;
            Types = types;
            // Case is ignored but order is not: R, G, B counts as a colour, B, G, R does not.
            IsColour = names.Length is 3 or 4 && names.Select(n => n.ToLowerInvariant()).SequenceEqual(new[] { "r", "g", "b", "a" }.Take(names.Length));
        }

        public string[] Names { get; }

        public Type[] Types { get; }

        public bool IsColour { get; }

        public static NumericShape? Of(Type type)
        {
            // Fields come before constructors: Vector3 gives X, Y, Z from its public fields. If
            // there are none, or one is not a number, the longest constructor taking only numbers
            // is used. Null means that the type has no array form.
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
            if (fields.Length > 0 && fields.All(f => IsNumber(f.FieldType)))
                return new NumericShape(type, fields, null, fields.Select(f => f.Name).ToArray(), fields.Select(f => f.FieldType).ToArray());
            var ctor = type.GetConstructors()
                .Where(c => c.GetParameters().Length > 0 && c.GetParameters().All(p => IsNumber(p.ParameterType)))
                .OrderByDescending(c => c.GetParameters().Length)
                .FirstOrDefault();
            if (ctor is null)
                return null;
            var ps = ctor.GetParameters();
            return new NumericShape(type, null, ctor, ps.Select(p => p.Name ?? "?").ToArray(), ps.Select(p => p.ParameterType).ToArray());
        }

        public object Build(object[] values)
        {
            // ParseHexColour supplies four values, so Take drops alpha for a three-component
            // colour. The conversion then gives each value its component's exact type, such as
            // float 255 to byte 255.
            values = values.Take(Types.Length).Select((v, i) => Convert.ChangeType(v, Types[i], CultureInfo.InvariantCulture)).ToArray();
            if (_ctor is not null)
                return _ctor.Invoke(values);
            // Kept as an object so that each SetValue writes into the same box; with a struct
            // variable every call would change a temporary copy.
            var boxed = Activator.CreateInstance(_type)!;
            for (int i = 0; i < _fields!.Length; i++)
                _fields[i].SetValue(boxed, values[i]);
            return boxed;
        }
    }
}
