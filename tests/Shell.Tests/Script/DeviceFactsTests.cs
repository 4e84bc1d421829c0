/*
 * Tests how battery data and a culture's country are read, without touching the real machine.
 * Supply builds a temporary power folder, with one subfolder per supply and one small file per
 * property, and the battery tests pass that folder to DeviceFacts. The region test passes its
 * culture in directly.
 */
using System.Globalization;

namespace Shell.Tests.Script;

/// <summary>What the desktop reads about itself, from the system's own files and cultures.</summary>
public sealed class DeviceFactsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("power-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The added line feed means that the reader must trim a value before it parses or compares it.
    /// </summary>
    private void Supply(string name, params (string File, string Text)[] files)
    {
        var d = Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;
        foreach (var (file, text) in files) File.WriteAllText(Path.Combine(d, file), text + "\n");
    }

    [Fact]
    public void A_machine_on_mains_power_has_no_battery()
    {
        Supply("AC", ("type", "Mains"), ("online", "1"));
        Assert.Null(DeviceFacts.Battery(_dir));
        // A power folder that does not exist counts as no battery and raises no error.
        Assert.Null(DeviceFacts.Battery(Path.Combine(_dir, "none")));
    }

    /// <summary>
    /// The capacity is a percentage, so 57 becomes 0.57. Text that is not a number gives a full
    /// charge of 1, and a status that is not recognised gives "unknown". The mains supply beside
    /// the battery must be passed over.
    /// </summary>
    [Theory]
    [InlineData("57", "Discharging", 0.57f, "discharging")]
    [InlineData("100", "Full", 1f, "full")]
    [InlineData("12", "Charging", 0.12f, "charging")]
    [InlineData("x", "Weird", 1f, "unknown")]
    public void A_battery_gives_its_charge_and_state(string capacity, string status, float level, string state)
    {
        Supply("AC", ("type", "Mains"));
        Supply("BAT0", ("type", "Battery"), ("capacity", capacity), ("status", status));
        Assert.Equal((level, state), DeviceFacts.Battery(_dir));
    }

    /// <summary>
    /// "en" names a language without a country, and the invariant culture has none either, so both
    /// give an empty region.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "DE")]
    [InlineData("zh-CN", "CN")]
    [InlineData("en", "")]
    [InlineData("", "")]
    public void The_region_is_the_cultures_country(string culture, string region) =>
        Assert.Equal(region, DeviceFacts.Region(culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture)));
}
