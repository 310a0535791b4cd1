using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Corvane.Framework;

/// <summary>JSON settings of the save file: compact, standard escapes only, date-times in ISO 8601 with their kind, loops left out.</summary>
internal static class SaveJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    [ThreadStatic]
    private static HashSet<object>? _beingWritten;

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = false,

            // Data classes of game code often hold public fields; leaving them out would lose the player's data.
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReferenceHandler = ReferenceHandler.IgnoreCycles,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutLoops } },
        };
        options.Converters.Add(new DateTimeText());
        options.MakeReadOnly();
        return options;
    }

    // A member whose value is an object still being written would loop back into it: it is left out
    // rather than written as null. Loops through collection elements fall back to null.
    private static void LeaveOutLoops(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsValueType)
            return;
        var onSerializing = info.OnSerializing;
        var onSerialized = info.OnSerialized;
        info.OnSerializing = obj =>
        {
            (_beingWritten ??= new HashSet<object>(ReferenceEqualityComparer.Instance)).Add(obj);
            onSerializing?.Invoke(obj);
        };
        info.OnSerialized = obj =>
        {
            onSerialized?.Invoke(obj);
            _beingWritten?.Remove(obj);
        };
        foreach (var property in info.Properties)
        {
            if (property.PropertyType.IsValueType && Nullable.GetUnderlyingType(property.PropertyType) is null)
                continue;
            var should = property.ShouldSerialize;
            var get = property.Get;
            property.ShouldSerialize = (owner, value) =>
            {
                // The cycle handler hands over null for a loop, so the member's own value is asked for again.
                var actual = value ?? get?.Invoke(owner);
                if (actual is not null && _beingWritten is not null && _beingWritten.Contains(actual))
                    return false;
                return should?.Invoke(owner, value) ?? true;
            };
        }
    }

    /// <summary>"yyyy-MM-ddTHH:mm:ss", up to seven fraction digits without trailing zeros, then "Z", the offset, or nothing.</summary>
    internal sealed class DateTimeText : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.String)
                throw new JsonException("A date-time is stored as a JSON string.");
            var text = reader.GetString()!;
            if (!DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value))
                throw new JsonException($"'{text}' is not an ISO 8601 date-time.");
            return value;
        }

        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) => writer.WriteStringValue(Format(value));

        internal static string Format(DateTime value)
        {
            var text = value.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss", CultureInfo.InvariantCulture);
            long fraction = value.Ticks % TimeSpan.TicksPerSecond;
            if (fraction != 0)
                text += "." + fraction.ToString("D7", CultureInfo.InvariantCulture).TrimEnd('0');
            return value.Kind switch
            {
                DateTimeKind.Utc => text + "Z",
                DateTimeKind.Local => text + value.ToString("zzz", CultureInfo.InvariantCulture),
                _ => text,
            };
        }
    }
}
