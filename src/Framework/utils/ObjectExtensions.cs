namespace Corvane.Framework.Utils;

/// <summary>Typed readers of the loosely typed values of analytics event data. The type test is exact.</summary>
public static class ObjectExtensions
{
    /// <summary>Accepts a 32-bit or 64-bit int; a 64-bit value keeps its low 32 bits.</summary>
    public static bool TryGetIntValue(this object data, out int intValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data)
        {
            case int i:
                intValue = i;
                return true;
            case long l:
                intValue = unchecked((int)l);
                return true;
            default:
                intValue = 0;
                return false;
        }
    }

    /// <summary>Accepts a 32-bit or 64-bit float; ints are not floats here.</summary>
    public static bool TryGetFloatValue(this object data, out float floatValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        switch (data)
        {
            case float f:
                floatValue = f;
                return true;
            case double d:
                floatValue = (float)d;
                return true;
            default:
                floatValue = 0f;
                return false;
        }
    }

    public static bool TryGetStringValue(this object data, out string stringValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data is string s)
        {
            stringValue = s;
            return true;
        }

        stringValue = string.Empty;
        return false;
    }

    public static bool TryGetBooleanValue(this object data, out bool booleanValue)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data is bool b)
        {
            booleanValue = b;
            return true;
        }

        booleanValue = false;
        return false;
    }
}
