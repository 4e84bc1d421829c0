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

