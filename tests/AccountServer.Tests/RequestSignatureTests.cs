/*
 * Pins the request signature to fixed MD5 digests, so a change of encoding, letter case or
 * algorithm fails here before it reaches game clients that compute the same value.
 */
namespace Boulevard.AccountServer.Tests;

public sealed class RequestSignatureTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    // Every character above 127 is signed as '?', as the game encodes it.
    [InlineData("an\u00e1pw\u20acs", "649ca847c7f737ac46be6c1186570a4a")] // md5("an?pw?s")
    [InlineData("x\U0001F600", "3d7a2aa34e9ffcad1b710871e496b48c")] // md5("x??"): one '?' per UTF-16 unit
    public void Signature_is_md5_over_7_bit_ascii_in_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, RequestSignature.Compute(text));
    }

    /// <summary>
    /// All rows are compared with the signature of "abc". The digest in upper case, one character
    /// short or missing altogether is refused, so the comparison is by exact text and not by hex
    /// value.
    /// </summary>
    [Theory]
    [InlineData("900150983cd24fb0d6963f7d28e17f72", true)]
    [InlineData("900150983CD24FB0D6963F7D28E17F72", false)]
    [InlineData("900150983cd24fb0d6963f7d28e17f7", false)]
    [InlineData("", false)]
    public void Only_the_exact_signature_matches(string posted, bool matches)
    {
        Assert.Equal(matches, RequestSignature.Matches("abc", posted));
    }
}
