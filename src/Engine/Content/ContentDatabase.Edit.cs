using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Storage;

namespace Engine.Content;

/// <summary>
/// Authoring tools (a level-count update, a colour tweak) change single fields of an asset file in place:
/// the rest of the text, comments and layout included, stays as the author wrote it.
/// </summary>
public sealed partial class ContentDatabase
{
    /// <summary>
    /// Sets fields of the asset file at <paramref name="path"/>: each key is a field path into "fields"
    /// ("gameSettings.totalLevels"), each value a number, bool, string, enum or null. Missing fields and nested
    /// objects are added. The file is checked and written atomically; the next load reads the new values.
    /// </summary>
    public void SetAssetFields(string path, IReadOnlyDictionary<string, object?> values)
    {
        var file = Locate(path, "asset");
        byte[] bytes;
        using (var doc = Parse(file))
            new ContentReader(this, file).Expect(doc.RootElement, ContentFileKind.Asset);
        bytes = File.ReadAllBytes(file.FullPath);

        foreach (var (fieldPath, value) in values)
        {
            var segments = fieldPath.Split('.');
            if (segments.Any(s => s.Length == 0))
                throw new ArgumentException($"'{fieldPath}' is not a field path.", nameof(values));
            bytes = SetField(bytes, segments, ToJson(value));
        }

        try
        {
            using var check = JsonDocument.Parse(WithoutByteOrderMark(bytes), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"Editing {file.DisplayName} would break it: {e.Message}", e);
        }

        AtomicFile.WriteAllBytes(file.FullPath, bytes);
        _assets.Remove(file.Path);
    }

    private static string ToJson(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        string s => JsonSerializer.Serialize(s),
        Enum e => JsonSerializer.Serialize(e.ToString()),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IConvertible c when value.GetType().IsPrimitive || value is decimal => Convert.ToString(c, CultureInfo.InvariantCulture)!,
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be written as a field value; use numbers, bools, strings or enums."),
    };

    /// <summary>Replaces the value at "fields" + <paramref name="segments"/>, or adds what is missing after the innermost existing object's "{".</summary>
    private static byte[] SetField(byte[] bytes, string[] segments, string json)
    {
        var path = new string[segments.Length + 1];
        path[0] = "fields";
        segments.CopyTo(path, 1);

        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        reader.Read(); // the root object
        long insertAt = reader.BytesConsumed;
        int depth = 0;
        while (depth < path.Length)
        {
            if (!FindProperty(ref reader, path[depth]))
                break;
            reader.Read();
            if (depth == path.Length - 1)
            {
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                int end = (int)reader.BytesConsumed;
                return Splice(bytes, start, end, json);
            }

            if (reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidOperationException($"'{string.Join('.', path[1..(depth + 1)])}' is not an object, so '{path[depth + 1]}' cannot be set inside it.");
            insertAt = reader.BytesConsumed;
            depth++;
        }

        // Build the missing part from the inside out: "a": { "b": value }.
        string added = json;
        for (int i = path.Length - 1; i > depth; i--)
            added = $"{{ {JsonSerializer.Serialize(path[i])}: {added} }}";
        added = $" {JsonSerializer.Serialize(path[depth])}: {added},";
        return Splice(bytes, (int)insertAt, (int)insertAt, added);
    }

    /// <summary>Moves the reader, at the start of an object, to the property <paramref name="name"/>; false at the object's end.</summary>
    private static bool FindProperty(ref Utf8JsonReader reader, string name)
    {
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return false;
            if (reader.TokenType != JsonTokenType.PropertyName)
                continue;
            if (reader.ValueTextEquals(name))
                return true;
            reader.Read();
            reader.Skip();
        }

        return false;
    }

    private static byte[] Splice(byte[] bytes, int start, int end, string text)
    {
        var insert = Encoding.UTF8.GetBytes(text);
        var result = new byte[bytes.Length - (end - start) + insert.Length];
        bytes.AsSpan(0, start).CopyTo(result);
        insert.CopyTo(result.AsSpan(start));
        bytes.AsSpan(end).CopyTo(result.AsSpan(start + insert.Length));
        return result;
    }
}
