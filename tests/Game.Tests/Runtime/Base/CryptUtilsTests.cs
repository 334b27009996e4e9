/*
 * Checks CryptUtils.Md5 in its text and byte forms against known digests. The text form turns the
 * string into bytes first, as UTF-8 unless the caller passes an encoding, so the second test
 * compares it with hand-written byte sequences.
 */
using System.Text;
using Tintaloo.Runtime.Base;

namespace Tintaloo.Game.Tests.Runtime.Base;

public class CryptUtilsTests
{
    // The test suite of RFC 1321, written in upper case.
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "C3FCD3D76192E4007DFB496CCA67E13B")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "D129A18044FE84F6E7F415F88991A92A")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Md5_gives_the_digest_in_upper_case_hexadecimal(string text, string expected)
    {
        Assert.Equal(expected, CryptUtils.Md5(text));
        // These inputs are pure ASCII, so both overloads must hash identical bytes.
        Assert.Equal(expected, CryptUtils.Md5(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_text_hashes_the_bytes_of_the_chosen_encoding()
    {
        const string text = "颜色";
        Assert.Equal(CryptUtils.Md5(new byte[] { 0xE9, 0xA2, 0x9C, 0xE8, 0x89, 0xB2 }), CryptUtils.Md5(text));
        // Encoding.Unicode is UTF-16 little-endian: U+989C becomes 9C 98, with no byte order mark
        // in front.
        Assert.Equal(CryptUtils.Md5(new byte[] { 0x9C, 0x98, 0x72, 0x82 }), CryptUtils.Md5(text, Encoding.Unicode));
    }
}
