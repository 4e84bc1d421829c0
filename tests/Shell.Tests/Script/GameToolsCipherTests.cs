/*
 * Checks the digest, Base64 and DES functions of GameTools on three levels. The byte-level ciphers
 * are compared with published vectors, the text forms with fixed outputs and round trips, and bad
 * input with the failure values that Lua receives. Most tests call C# directly; the last goes
 * through Lua, to show that a failure comes back as a value plus one logged problem. One test
 * changes the stored initial vector through the application settings.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Shell.Tests.Script;

/// <summary>
/// Digests and ciphers against published vectors (RFC 1321, RFC 4648, FIPS 81, NIST SP 800-67), the text
/// forms against an independent implementation, and the failure values that reach Lua instead of errors.
/// </summary>
public sealed class GameToolsCipherTests : ScriptUtilTestBase
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_matches_the_RFC_1321_test_suite(string input, string digest)
    {
        Assert.Equal(digest, GameTools.MD5Encrypt(input));
        // The 16-digit form is the middle of the full digest, digits 8 to 23, in upper case. For
        // "abc" that is 3CD24FB0D6963F7D.
        Assert.Equal(digest[8..24].ToUpperInvariant(), GameTools.MD5Encrypt16(input, "utf-8"));
    }

    /// <summary>
    /// The lengths from 0 to 6 pass twice through the three Base64 endings: no padding, two signs
    /// and one sign.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("f", "Zg==")]
    [InlineData("fo", "Zm8=")]
    [InlineData("foo", "Zm9v")]
    [InlineData("foob", "Zm9vYg==")]
    [InlineData("fooba", "Zm9vYmE=")]
    [InlineData("foobar", "Zm9vYmFy")]
    public void Base64_matches_RFC_4648(string text, string encoded)
    {
        Assert.Equal(encoded, GameTools.Base64Encrypt(text));
        Assert.Equal(text, GameTools.Base64Decrypt(encoded));
    }

    [Fact]
    public void DES_CBC_gives_the_FIPS_81_cipher_text()
    {
        var key = Convert.FromHexString("0123456789ABCDEF");
        var iv = Convert.FromHexString("1234567890ABCDEF");
        // The trailing space matters: it makes the text 24 bytes, exactly three blocks of 8.
        var plain = Encoding.ASCII.GetBytes("Now is the time for all ");
        var cipher = GameTools.DesCbc(key, iv, plain, encrypt: true);
        // The vector's three blocks, then the block that PKCS7 padding adds to a whole-block text.
        Assert.Equal("E5C7CDDE872BF27C43E934008C389C0F683788499A7C05F6", Convert.ToHexString(cipher[..24]));
        // 24 bytes of text plus a full padding block of 8. Decryption takes that block off again,
        // so the plain text comes back with its own length.
        Assert.Equal(32, cipher.Length);
        Assert.Equal(plain, GameTools.DesCbc(key, iv, cipher, encrypt: false));
    }

    [Fact]
    public void Triple_DES_CBC_gives_the_SP_800_67_cipher_text()
    {
        var key = Convert.FromHexString("0123456789ABCDEF23456789ABCDEF01456789ABCDEF0123");
        var ecbPlain = Convert.FromHexString("5468652071756663" + "6B2062726F776E20" + "666F78206A756D70");
        var ecbCipher = Convert.FromHexString("A826FD8CE53B855F" + "CCE21C8112256FE6" + "68D5C05DD9B6B900");
        // With a zero vector, CBC of P1, P2 ^ C1, P3 ^ C2 is the published C1, C2, C3.
        var plain = (byte[])ecbPlain.Clone();
        // CBC XORs the previous cipher block into the next plain block. Having done the same here,
        // the two cancel and the cipher sees the bare P2 and P3. The loop starts at 8 because the
        // first block meets the zero vector, which changes nothing.
        for (var i = 8; i < 24; i++) plain[i] ^= ecbCipher[i - 8];
        // Padding is off because the vector is exactly three blocks; PKCS7 would add a fourth and
        // the comparison would fail.
        var cipher = GameTools.TripleDesCbc(key, new byte[8], plain, encrypt: true, PaddingMode.None);
        Assert.Equal(Convert.ToHexString(ecbCipher), Convert.ToHexString(cipher));
        Assert.Equal(plain, GameTools.TripleDesCbc(key, new byte[8], cipher, encrypt: false, PaddingMode.None));
    }

    [Fact]
    public void The_text_forms_match_an_independent_implementation()
    {
        // openssl enc -des-cbc -K 706f6b6572212131 -iv 3132333435363738, and -des-ede3-cbc with the fixed vector.
        Assert.Equal("N4weUKNlcJ9YsgTlvb36KA==", GameTools.DESEncrypt("hold'em 中", "poker!!1", "12345678"));
        Assert.Equal("hold'em 中", GameTools.DESDecrypt("N4weUKNlcJ9YsgTlvb36KA==", "poker!!1", "12345678"));
        // This pair of functions takes its key as Base64: 32 characters without padding stand for
        // 24 bytes, three DES keys of 8.
        const string key = "MDEyMzQ1Njc4OWFiY2RlZkZFRENCQTk4";
        Assert.Equal("4bGDIyT5hhpQZeMXT5eVvg==", GameTools.Des3EncodeCBC("table 9 wins", key));
        Assert.Equal("table 9 wins", GameTools.Des3DecodeCBC("4bGDIyT5hhpQZeMXT5eVvg==", key));
    }

    [Fact]
    public void The_fixed_vector_is_a_setting()
    {
        const string key = "MDEyMzQ1Njc4OWFiY2RlZkZFRENCQTk4";
        var withDefault = GameTools.Des3EncodeCBC("table 9 wins", key);
        // The setting holds the 8-byte vector as 16 hex digits. It takes effect on the next call,
        // with no restart, and decryption has to run under the same setting as encryption.
        AppInfo.Settings.SetString(GameTools.Des3CbcIvSetting, "0000000000000000");
        var withZero = GameTools.Des3EncodeCBC("table 9 wins", key);
        Assert.NotEqual(withDefault, withZero);
        Assert.Equal("table 9 wins", GameTools.Des3DecodeCBC(withZero!, key));
        // Text that cannot be read as hex gives null and a problem that names the setting, not a
        // silent return to the default.
        AppInfo.Settings.SetString(GameTools.Des3CbcIvSetting, "not hex");
        Assert.Null(GameTools.Des3EncodeCBC("table 9 wins", key));
        Assert.Contains(Problems, p => p.Message.Contains(GameTools.Des3CbcIvSetting));
    }

    [Fact]
    public void DES3_carries_its_fresh_vector_so_every_text_decrypts_whole()
    {
        const string key = "0123456789abcdefFEDCBA98";
        var a = GameTools.DES3Encrypt("a longer text than one block", key);
        var b = GameTools.DES3Encrypt("a longer text than one block", key);
        // The same text and key give two different results because a new vector is drawn for each
        // call. It travels inside the result, so decryption needs nothing but the key.
        Assert.NotEqual(a, b);
        Assert.Equal("a longer text than one block", GameTools.DES3Decrypt(a, key));
        Assert.Equal("a longer text than one block", GameTools.DES3Decrypt(b, "0123456789abcdefFEDCBA98"));
        var sixteen = GameTools.DES3Encrypt("sixteen key", "0123456789abcdef");
        Assert.Equal("sixteen key", GameTools.DES3Decrypt(sixteen, "0123456789abcdef"));
        // Two keys K1 K2 are the three keys K1 K2 K1.
        Assert.Equal("sixteen key", GameTools.DES3Decrypt(sixteen, "0123456789abcdef01234567"));
    }

    /// <summary>
    /// The DES and Des3 CBC calls fail with null, the DES3 calls with an empty string. The cases
    /// cover keys and vectors of a wrong length (5, 2, 17, 3 and 32 bytes), text that is not
    /// Base64, and data that is not whole blocks: 'AAAA' is 3 bytes. They also cover whole blocks
    /// whose padding is wrong after decryption, as with a key that differs in its last characters.
    /// </summary>
    [Theory]
    [InlineData("GameTools.DESEncrypt('x', 'short', '12345678')", null)]
    [InlineData("GameTools.DESEncrypt('x', 'poker!!1', 'iv')", null)]
    [InlineData("GameTools.DESDecrypt('***', 'poker!!1', '12345678')", null)]
    [InlineData("GameTools.DESDecrypt('AAAAAAAAAAA=', 'poker!!1', '12345678')", null)]
    [InlineData("GameTools.DESDecrypt('AAAA', 'poker!!1', '12345678')", null)]
    [InlineData("GameTools.DES3Encrypt('x', 'seventeen chars!!')", "")]
    [InlineData("GameTools.DES3Decrypt('not base64!', '0123456789abcdef')", "")]
    [InlineData("GameTools.DES3Decrypt('AAAAAAAAAAAAAAAAAAAAAA==', '0123456789abcdef')", "")]
    [InlineData("GameTools.DES3Decrypt('AAAA', '0123456789abcdef')", "")]
    [InlineData("GameTools.Des3EncodeCBC('x', 'not base64!')", null)]
    [InlineData("GameTools.Des3EncodeCBC('x', 'AAAA')", null)]
    [InlineData("GameTools.Des3EncodeCBC('x', 'MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=')", null)]
    [InlineData("GameTools.Des3DecodeCBC('not base64!', 'MDEyMzQ1Njc4OWFiY2RlZkZFRENCQTk4')", null)]
    [InlineData("GameTools.Des3DecodeCBC('4bGDIyT5hhpQZeMXT5eVvg==', 'MDEyMzQ1Njc4OWFiY2RlZkZFRENCQTc3')", null)]
    [InlineData("GameTools.Base64Decrypt('%%%')", null)]
    public void A_bad_key_text_or_padding_gives_the_failure_value_and_a_log_line_not_a_script_error(string call, string? failure)
    {
        var results = EvalAll(call);
        Assert.Equal(failure, results[0]);
        // One failed call leaves exactly one problem, so a failure is neither silent nor reported
        // twice.
        Assert.Single(Problems);
    }
}
