using System.Buffers;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Reads what a damaged JSON text still holds: every value that reads whole before the first damage (a file cut
/// short by a crash or a full disk, junk written over its end). Objects and arrays down to <c>openLevels</c> deep
/// are kept open at the damage with the members read so far; deeper values count only when whole. A number at the
/// very end of a cut text is not whole (its digits may go on), so it is left out too.
/// </summary>
public static class JsonSalvage
{
    private static readonly JsonReaderOptions ReaderOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The readable part of <paramref name="utf8"/> as a document (null when not one value reads), and in
    /// <paramref name="damage"/> what is wrong with the rest ("it is cut short after byte 57"), null for a sound text.
    /// </summary>
    public static JsonDocument? Read(ReadOnlySpan<byte> utf8, int openLevels, out string? damage)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];
        damage = null;
        var buffer = new ArrayBufferWriter<byte>(Math.Max(256, utf8.Length + 16));
        var open = new Stack<JsonTokenType>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            var reader = new Utf8JsonReader(utf8, ReaderOptions);
            string? name = null;
            try
            {
                while (reader.Read())
                {
                    switch (reader.TokenType)
                    {
                        case JsonTokenType.PropertyName:
                            // Held back until its value reads whole.
                            name = reader.GetString();
                            continue;
                        case JsonTokenType.StartObject or JsonTokenType.StartArray when reader.CurrentDepth < openLevels:
                            if (name is not null)
                                writer.WritePropertyName(name);
                            if (reader.TokenType == JsonTokenType.StartObject)
                                writer.WriteStartObject();
                            else
                                writer.WriteStartArray();
                            open.Push(reader.TokenType);
                            break;
                        case JsonTokenType.EndObject or JsonTokenType.EndArray:
                            Close(writer, open);
                            break;
                        default:
                            using (var value = JsonDocument.ParseValue(ref reader))
                            {
                                if (name is not null)
                                    writer.WritePropertyName(name);
                                value.RootElement.WriteTo(writer);
                            }

                            break;
                    }

                    name = null;
                }
            }
            catch (JsonException e)
            {
                damage = Describe(e, utf8);
            }
            catch (InvalidOperationException e)
            {
                // A name or text that is not valid UTF-8.
                damage = $"it is unreadable after byte {reader.BytesConsumed} ({e.Message.TrimEnd('.')})";
            }

            while (open.Count > 0)
                Close(writer, open);
        }

        return buffer.WrittenCount == 0 ? null : JsonDocument.Parse(buffer.WrittenMemory);
    }

    /// <summary>"A, B, C and 4 more": the names of what was kept, in ordinal order, for the one line that says so.</summary>
    public static string NameList(IEnumerable<string> names, int named = 8)
    {
        var sorted = names.Order(StringComparer.Ordinal).ToList();
        return string.Join(", ", sorted.Take(named)) + (sorted.Count > named ? $" and {sorted.Count - named} more" : "");
    }

    private static void Close(Utf8JsonWriter writer, Stack<JsonTokenType> open)
    {
        if (open.Pop() == JsonTokenType.StartObject)
            writer.WriteEndObject();
        else
            writer.WriteEndArray();
    }

    /// <summary>Where the damage starts, in the words a player can check against the file.</summary>
    private static string Describe(JsonException e, ReadOnlySpan<byte> utf8)
    {
        long line = e.LineNumber ?? 0;
        long column = e.BytePositionInLine ?? 0;
        long offset = 0;
        for (long l = 0; l < line && offset < utf8.Length; offset++)
        {
            if (utf8[(int)offset] == (byte)'\n')
                l++;
        }

        offset = Math.Min(utf8.Length, offset + column);
        if (utf8.Trim(" \t\r\n"u8).Length == 0)
            return "it is empty";
        if (utf8[(int)offset..].Trim(" \t\r\n"u8).Length == 0)
            return $"it is cut short after byte {utf8.Length}";
        string why = e.Message;
        int at = why.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (at > 0)
            why = why[..at];
        return $"it is unreadable from line {line + 1}, column {column + 1} ({why.TrimEnd('.', ' ')})";
    }
}
