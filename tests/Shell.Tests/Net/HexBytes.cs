namespace Shell.Tests.Net;

/// <summary>Bytes written as hex in tests ("00 01 ff"; spaces are ignored), and back.</summary>
internal static class HexBytes
{
    internal static string Hex(byte[] b) => Convert.ToHexString(b);

    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
