using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Runtime.InteropServices;

/// <summary>What the desktop system says about itself: machine model, region, network and battery.</summary>
internal static class DeviceFacts
{
    /// <summary>Where Linux lists its power supplies.</summary>
    public const string PowerSupplyFolder = "/sys/class/power_supply";

    private const string DmiFolder = "/sys/devices/virtual/dmi/id";

    /// <summary>The machine's model: vendor and product from the firmware tables when readable, else the system's description.</summary>
    public static string Model()
    {
        var vendor = ReadLine(Path.Combine(DmiFolder, "sys_vendor"));
        var product = ReadLine(Path.Combine(DmiFolder, "product_name"));
        var model = string.Join(" ", new[] { vendor, product }.Where(s => !string.IsNullOrWhiteSpace(s)));
        return model.Length > 0 ? model : RuntimeInformation.OSDescription.Trim();
    }

    /// <summary>The two-letter region of the system's culture; empty when the system names none (the C locale).</summary>
    public static string Region(CultureInfo culture)
    {
        if (culture.Name.Length == 0) return "";
        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            // A neutral culture ("de") has no region.
            return "";
        }
    }

    /// <summary>True when an interface of the local network (Ethernet or Wi-Fi) is up and has an address that is not link-local.</summary>
    public static bool OnLocalNetwork()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is not (NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or
                    NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or
                    NetworkInterfaceType.Ethernet3Megabit)) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    var ip = a.Address;
                    if (ip.AddressFamily == AddressFamily.InterNetwork && !ip.ToString().StartsWith("169.254.", StringComparison.Ordinal)) return true;
                    if (ip.AddressFamily == AddressFamily.InterNetworkV6 && !ip.IsIPv6LinkLocal) return true;
                }
            }
        }
        catch (NetworkInformationException e)
        {
            Engine.Log.Warning("network interfaces cannot be read: " + e.Message);
        }

        return false;
    }

    /// <summary>The first battery among the power supplies: its charge (0 to 1) and state; null when the machine has none.</summary>
    public static (float Level, string Status)? Battery(string powerSupplyFolder = PowerSupplyFolder)
    {
        if (!Directory.Exists(powerSupplyFolder)) return null;
        IEnumerable<string> supplies;
        try
        {
            supplies = Directory.GetDirectories(powerSupplyFolder).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var dir in supplies)
        {
            if (!string.Equals(ReadLine(Path.Combine(dir, "type")), "Battery", StringComparison.OrdinalIgnoreCase)) continue;
            var level = int.TryParse(ReadLine(Path.Combine(dir, "capacity")), NumberStyles.Integer, CultureInfo.InvariantCulture, out var pct)
                ? Math.Clamp(pct, 0, 100) / 100f
                : 1f;
            var status = (ReadLine(Path.Combine(dir, "status")) ?? "").ToLowerInvariant() switch
            {
                "charging" => "charging",
                "discharging" => "discharging",
                "full" => "full",
                "not charging" => "not charging",
                _ => "unknown",
            };
            return (level, status);
        }

        return null;
    }

    private static string? ReadLine(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadLines(file).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
