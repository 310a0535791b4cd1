using System.Security.Cryptography;
using System.Text;

namespace Corvane.Framework;

public static class StringUtils
{
    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="value"/>, as 64 lowercase hexadecimal digits.</summary>
    public static string sha256_hash(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(value)));
    }
}
