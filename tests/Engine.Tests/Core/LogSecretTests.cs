namespace Engine.Tests.Core;

/// <summary>Secrets registered with the log show only masked, in every message and stack trace, until removed.</summary>
public sealed class LogSecretTests : CoreTestBase
{
    [Fact]
    public void A_registered_secret_is_masked_for_subscribers_and_a_longer_one_containing_it_is_masked_whole()
    {
        const string device = "0123456789abcdef0123456789abcdef";
        var tagged = device + "9f3a1c";
        Log.AddSecret(device);
        Log.AddSecret(tagged);
        Log.AddSecret("short"); // too short to be an identifier: ignored
        try
        {
            Log.Error($"device {device} tagged {tagged} short");
            Log.Write(LogKind.Exception, "x", "at Load(" + device + ")");
            Assert.Equal("device ****cdef tagged ****3a1c short", Logged[^2].Message);
            Assert.Equal("at Load(****cdef)", Logged[^1].StackTrace);
        }
        finally
        {
            Log.RemoveSecret(device);
            Log.RemoveSecret(tagged);
        }

        Log.Info(device);
        Assert.Equal(device, Logged[^1].Message);
        Assert.Equal("", Log.MaskedForm(""));
        Assert.Equal("****", Log.MaskedForm("abc"));
    }
}
