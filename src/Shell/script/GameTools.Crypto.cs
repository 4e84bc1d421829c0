using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// Digests, Base64 and the DES / triple DES texts of the script utilities. A cipher failure (a key of the
/// wrong length, text that is not Base64, a bad padding) gives the operation's failure value and one log
/// line; nothing is thrown to the scripts.
/// </summary>
public static partial class GameTools
{
    /// <summary>The setting that holds the fixed initialisation vector of <see cref="Des3EncodeCBC"/> / <see cref="Des3DecodeCBC"/> (16 hexadecimal digits).</summary>
    public const string Des3CbcIvSetting = "Des3CbcIv";

    /// <summary>The vector used while the setting is absent.</summary>
    public const string DefaultDes3CbcIv = "1234567890ABCDEF";

    private const int DesBlock = 8;

    // ---- digests and Base64 ------------------------------------------------------------------------

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5Encrypt(string input) => MD5Encrypt(input, Encoding.UTF8);

    /// <summary>MD5 of the text in the named encoding ("utf-8", "ascii", "gb2312", …).</summary>
    public static string MD5Encrypt(string input, string encode) => MD5Encrypt(input, EncodingOf(encode));

    public static string MD5Encrypt(string input, Encoding encode) =>
        Convert.ToHexStringLower(MD5.HashData((encode ?? Encoding.UTF8).GetBytes(input ?? "")));

    /// <summary>Bytes 4 to 11 of the MD5 as 16 upper-case hexadecimal digits.</summary>
    public static string MD5Encrypt16(string input, string encode) => MD5Encrypt16(input, EncodingOf(encode));

    public static string MD5Encrypt16(string input, Encoding encode) =>
        Convert.ToHexString(MD5.HashData((encode ?? Encoding.UTF8).GetBytes(input ?? "")), 4, 8);

    public static string Base64Encrypt(string input) => Base64Encrypt(input, Encoding.UTF8);

    public static string Base64Encrypt(string input, string encode) => Base64Encrypt(input, EncodingOf(encode));

    public static string Base64Encrypt(string input, Encoding encode) => Convert.ToBase64String((encode ?? Encoding.UTF8).GetBytes(input ?? ""));

    /// <summary>The decoded bytes read as UTF-8; null (logged) when the text is not Base64.</summary>
    public static string? Base64Decrypt(string input) => Base64Decrypt(input, Encoding.UTF8);

    public static string? Base64Decrypt(string input, string encode) => Base64Decrypt(input, EncodingOf(encode));

    public static string? Base64Decrypt(string input, Encoding encode) =>
        FromBase64(input, nameof(Base64Decrypt)) is { } bytes ? (encode ?? Encoding.UTF8).GetString(bytes) : null;

    /// <summary>An encoding by name; UTF-8 for an empty or unknown name (logged).</summary>
    private static Encoding EncodingOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Encoding.UTF8;
        try
        {
            return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            Log.Warning($"unknown text encoding '{name}'; UTF-8 is used");
            return Encoding.UTF8;
        }
    }

    // ---- DES -----------------------------------------------------------------------------------------

    /// <summary>DES, CBC, PKCS7 of the UTF-8 text, as Base64; key and IV are 8 ASCII characters each. Null on failure.</summary>
    public static string? DESEncrypt(string data, string key, string iv)
    {
        var k = AsciiKey(key, nameof(DESEncrypt), DesBlock);
        var v = AsciiKey(iv, nameof(DESEncrypt), DesBlock);
        if (k == null || v == null) return null;
        return Cipher(nameof(DESEncrypt), () => Convert.ToBase64String(DesCbc(k, v, Encoding.UTF8.GetBytes(data ?? ""), encrypt: true)));
    }

    /// <summary>The plain text of a <see cref="DESEncrypt"/> text; null when it is not Base64 or does not decrypt.</summary>
    public static string? DESDecrypt(string data, string key, string iv)
    {
        var k = AsciiKey(key, nameof(DESDecrypt), DesBlock);
        var v = AsciiKey(iv, nameof(DESDecrypt), DesBlock);
        var bytes = FromBase64(data, nameof(DESDecrypt));
        if (k == null || v == null || bytes == null) return null;
        return Cipher(nameof(DESDecrypt), () => Encoding.UTF8.GetString(DesCbc(k, v, bytes, encrypt: false)));
    }

    // ---- triple DES with a vector of its own ---------------------------------------------------------

    /// <summary>
    /// Triple DES, CBC, PKCS7 of the ASCII text with the ASCII key (16 or 24 characters), as Base64. Every
    /// call takes a fresh random vector and writes it before the cipher text, so <see cref="DES3Decrypt"/>
    /// reads it back. The empty string on failure.
    /// </summary>
    public static string DES3Encrypt(string data, string key)
    {
        var k = AsciiKey(key, nameof(DES3Encrypt), 16, 24);
        if (k == null) return "";
        return Cipher(nameof(DES3Encrypt), () =>
        {
            var iv = RandomNumberGenerator.GetBytes(DesBlock);
            var body = TripleDesCbc(k, iv, Encoding.ASCII.GetBytes(data ?? ""), encrypt: true);
            return Convert.ToBase64String([.. iv, .. body]);
        }) ?? "";
    }

    /// <summary>The ASCII plain text of a <see cref="DES3Encrypt"/> text; the empty string on any failure.</summary>
    public static string DES3Decrypt(string data, string key)
    {
        var k = AsciiKey(key, nameof(DES3Decrypt), 16, 24);
        var bytes = FromBase64(data, nameof(DES3Decrypt));
        if (k == null || bytes == null) return "";
        if (bytes.Length < 2 * DesBlock || bytes.Length % DesBlock != 0)
        {
            Log.Error($"{nameof(DES3Decrypt)}: the text is too short or not whole blocks ({bytes.Length} bytes)");
            return "";
        }

        return Cipher(nameof(DES3Decrypt), () => Encoding.ASCII.GetString(TripleDesCbc(k, bytes[..DesBlock], bytes[DesBlock..], encrypt: false))) ?? "";
    }

    // ---- triple DES with the fixed vector ------------------------------------------------------------

    /// <summary>Triple DES, CBC, PKCS7 of the UTF-8 text with the Base64 key and the fixed vector (setting "Des3CbcIv"), as Base64; null on failure.</summary>
    public static string? Des3EncodeCBC(string _data, string _key)
    {
        var k = FromBase64(_key, nameof(Des3EncodeCBC));
        var iv = FixedDes3Iv();
        if (k == null || iv == null) return null;
        return Cipher(nameof(Des3EncodeCBC), () => Convert.ToBase64String(TripleDesCbc(k, iv, Encoding.UTF8.GetBytes(_data ?? ""), encrypt: true)));
    }

    /// <summary>The UTF-8 plain text of a <see cref="Des3EncodeCBC"/> text; null on failure.</summary>
    public static string? Des3DecodeCBC(string _data, string _key)
    {
        var k = FromBase64(_key, nameof(Des3DecodeCBC));
        var bytes = FromBase64(_data, nameof(Des3DecodeCBC));
        var iv = FixedDes3Iv();
        if (k == null || bytes == null || iv == null) return null;
        return Cipher(nameof(Des3DecodeCBC), () => Encoding.UTF8.GetString(TripleDesCbc(k, iv, bytes, encrypt: false)));
    }

    /// <summary>The fixed vector from the settings; null (logged) when the setting is not 16 hexadecimal digits.</summary>
    private static byte[]? FixedDes3Iv()
    {
        var text = AppInfo.Settings.GetString(Des3CbcIvSetting, DefaultDes3CbcIv);
        try
        {
            var iv = Convert.FromHexString(text);
            if (iv.Length == DesBlock) return iv;
        }
        catch (FormatException)
        {
        }

        Log.Error($"the setting {Des3CbcIvSetting} must be {DesBlock * 2} hexadecimal digits");
        return null;
    }

    // ---- the primitives (base library) ---------------------------------------------------------------

    internal static byte[] DesCbc(byte[] key, byte[] iv, byte[] data, bool encrypt, PaddingMode padding = PaddingMode.PKCS7)
    {
        using var des = DES.Create();
        des.Key = key;
        return encrypt ? des.EncryptCbc(data, iv, padding) : des.DecryptCbc(data, iv, padding);
    }

    internal static byte[] TripleDesCbc(byte[] key, byte[] iv, byte[] data, bool encrypt, PaddingMode padding = PaddingMode.PKCS7)
    {
        using var des = TripleDES.Create();
        // A two-key triple DES key (K1 K2) is the three-key K1 K2 K1; some crypto libraries take only the long form.
        des.Key = key.Length == 16 ? [.. key, .. key.AsSpan(0, 8)] : key;
        return encrypt ? des.EncryptCbc(data, iv, padding) : des.DecryptCbc(data, iv, padding);
    }

    private static T? Cipher<T>(string operation, Func<T> work) where T : class
    {
        try
        {
            return work();
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Log.Error($"{operation}: {e.Message}");
            return null;
        }
    }

    private static byte[]? FromBase64(string? text, string operation)
    {
        try
        {
            return Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            Log.Error($"{operation}: the text is not Base64");
            return null;
        }
    }

    /// <summary>The ASCII bytes of a key or vector of one of the allowed lengths; null (logged) otherwise.</summary>
    private static byte[]? AsciiKey(string? text, string operation, params int[] lengths)
    {
        if (text != null && lengths.Contains(text.Length) && text.All(char.IsAscii)) return Encoding.ASCII.GetBytes(text);
        Log.Error($"{operation}: a key or vector must be {string.Join(" or ", lengths)} ASCII characters");
        return null;
    }
}
