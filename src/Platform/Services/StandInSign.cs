using System.Security.Cryptography;
using System.Text;

namespace Tintaloo.Platform.Services;

/// <summary>The services' signature: 32 lower-case hexadecimal digits of the MD5 of the signed bytes followed by a key.</summary>
public static class StandInSign
{
    public static string Of(byte[] signed, string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var all = new byte[signed.Length + keyBytes.Length];
        signed.CopyTo(all, 0);
        keyBytes.CopyTo(all, signed.Length);
        return Convert.ToHexStringLower(MD5.HashData(all));
    }

    public static string Of(string signed, string key) => Of(Encoding.UTF8.GetBytes(signed), key);

    /// <summary>Compares in constant time, so the check does not tell how much of a guess was right.</summary>
    public static bool Matches(string? sent, string expected) =>
        sent != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(sent), Encoding.ASCII.GetBytes(expected));
}
