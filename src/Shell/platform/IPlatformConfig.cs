using System.Text.Json.Nodes;

/// <summary>What server discovery asks of the platform services: the device's identifiers and the remote configuration.</summary>
public interface IPlatformConfig
{
    /// <summary>The device identifier ("" when there is none).</summary>
    string GetDeviceId();

    /// <summary>The attribution identifier (null or "" when there is none).</summary>
    string? GetAjustId();

    /// <summary>The last remote configuration received, or null while none has arrived.</summary>
    JsonNode? RemoteConfig { get; }
}

/// <summary>The platform configuration until the platform services attach theirs: no identifiers, no remote configuration.</summary>
public sealed class NoPlatformConfig : IPlatformConfig
{
    public static readonly NoPlatformConfig Instance = new();

    private NoPlatformConfig() { }

    public string GetDeviceId() => "";

    public string? GetAjustId() => "";

    public JsonNode? RemoteConfig => null;
}
