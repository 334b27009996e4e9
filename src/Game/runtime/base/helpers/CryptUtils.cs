using System.Security.Cryptography;
using System.Text;

namespace Tintaloo.Runtime.Base.Helpers;

public static class CryptUtils
{
    /// <summary>The MD5 digest as 32 upper-case hexadecimal digits.</summary>
    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    public static string Md5(string text, Encoding encoding) => Md5(encoding.GetBytes(text));

    /// <summary>The digest of the text's UTF-8 bytes.</summary>
    public static string Md5(string text) => Md5(text, Encoding.UTF8);
}
