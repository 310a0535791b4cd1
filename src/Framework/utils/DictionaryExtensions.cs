using System.Globalization;

namespace Corvane.Framework.Utils;

public static class DictionaryExtensions
{
    /// <summary>
    /// The same keys with each value as text. Numbers are written in the invariant format ("1.5", never "1,5"),
    /// so an analytics service reads the same text whatever the device's language; booleans are True or False.
    /// </summary>
    public static Dictionary<string, string> ToStringValuedDictionary(this IReadOnlyDictionary<string, object> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new Dictionary<string, string>(source.Count);
        foreach (var (key, value) in source)
        {
            if (value is null)
                throw new ArgumentException($"The value of '{key}' is missing.", nameof(source));
            result[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        }

        return result;
    }

    public static Dictionary<string, string> ToStringValuedDictionary(this Dictionary<string, object> source) =>
        ((IReadOnlyDictionary<string, object>)source).ToStringValuedDictionary();
}
