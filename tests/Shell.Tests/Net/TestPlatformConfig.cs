using System.Text.Json.Nodes;

namespace Shell.Tests.Net;

/// <summary>Device identifiers and a remote configuration chosen by the test.</summary>
public sealed class TestPlatformConfig : IPlatformConfig
{
    public string DeviceId { get; set; } = "abc";

    public string? AjustId { get; set; } = "adjust-1";

    public JsonNode? RemoteConfig { get; set; }

    public string GetDeviceId() => DeviceId;

    public string? GetAjustId() => AjustId;
}
