/*
 * Fixes the exact behaviour of the helpers that read typed values out of plain objects and turn a
 * map into text. Each reader returns whether it accepted the value and hands the result out
 * separately, with a default when it refuses. The readers go by the boxed type and do not convert
 * between kinds, so a string or a decimal is refused even when it holds a suitable number.
 */
using System.Globalization;
using Corvane.Framework.Utils;

namespace Framework.Tests.Utils;

public sealed class UtilityTests
{
    /// <summary>
    /// Longs are cut to their low 32 bits, not range-checked: 2^32 + 1 becomes 1, and
    /// long.MaxValue, whose low bits are all set, becomes -1. A short is refused although it would
    /// fit.
    /// </summary>
    public static TheoryData<object, bool, int> Ints => new()
    {
        { 7, true, 7 },
        { -3, true, -3 },
        { (1L << 32) + 1, true, 1 },
        { long.MaxValue, true, -1 },
        { 1.0f, false, 0 },
        { (short)4, false, 0 },
        { 4m, false, 0 },
        { "5", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void TryGetIntValue_accepts_32_and_64_bit_ints_only(object data, bool accepted, int expected)
    {
        Assert.Equal(accepted, data.TryGetIntValue(out var value));
        Assert.Equal(expected, value);
    }

    public static TheoryData<object, bool, float> Floats => new()
    {
        { 1.5f, true, 1.5f },
        { 0.1, true, 0.1f },
        { 3, false, 0f },
        { 3L, false, 0f },
        { 2m, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void TryGetFloatValue_accepts_32_and_64_bit_floats_only(object data, bool accepted, float expected)
    {
        Assert.Equal(accepted, data.TryGetFloatValue(out var value));
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("level", true, "level")]
    [InlineData(5, false, "")]
    [InlineData('c', false, "")]
    public void TryGetStringValue_accepts_strings_only(object data, bool accepted, string expected)
    {
        Assert.Equal(accepted, data.TryGetStringValue(out var value));
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// An accepted false and a refused value both hand out false, so only the return value tells
    /// them apart.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(1, false, false)]
    [InlineData("true", false, false)]
    public void TryGetBooleanValue_accepts_bools_only(object data, bool accepted, bool expected)
    {
        Assert.Equal(accepted, data.TryGetBooleanValue(out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void The_readers_refuse_a_missing_value()
    {
        // Extension methods can be called on null, so the exception comes from the reader's own
        // argument check.
        object missing = null!;
        Assert.Throws<ArgumentNullException>(() => missing.TryGetIntValue(out _));
        Assert.Throws<ArgumentNullException>(() => missing.TryGetBooleanValue(out _));
    }

    [Fact]
    public void ToStringValuedDictionary_writes_each_value_as_invariant_text()
    {
        var previous = CultureInfo.CurrentCulture;
        // German formatting writes 1.5 as "1,5", so the test fails if the current culture is used.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var data = new Dictionary<string, object> { ["level"] = 3, ["ratio"] = 1.5, ["won"] = true, ["name"] = "skin", ["big"] = 1L << 40 };
            Assert.Equal(
                new Dictionary<string, string> { ["level"] = "3", ["ratio"] = "1.5", ["won"] = "True", ["name"] = "skin", ["big"] = "1099511627776" },
                data.ToStringValuedDictionary());
        }
        finally
        {
            // Restored even after a failed assertion, so that later code on this thread does not
            // format in German.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void ToStringValuedDictionary_of_an_empty_map_is_empty_and_a_missing_value_is_an_error()
    {
        Assert.Empty(new Dictionary<string, object>().ToStringValuedDictionary());
        var error = Assert.Throws<ArgumentException>(() => new Dictionary<string, object> { ["price"] = null! }.ToStringValuedDictionary());
        Assert.Contains("'price'", error.Message);
    }
}
