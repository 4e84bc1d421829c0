using Engine;
using Shell.Tests.App;
using X;

namespace Shell.Tests.Update;

/// <summary>The configuration classes, as views of a test's own host.</summary>
public class ConfigTests : AppTestBase
{
    [Fact]
    public void EncryptionDeviceId_appends_six_digest_digits_of_the_even_characters()
    {
        // The id itself comes first and six characters follow, so three characters become nine.
        Assert.Equal("abce20754", Config.EncryptionDeviceId("abc"));
        // Holds only if the result begins with the id, whatever the digits after it are.
        Assert.Equal(Config.EncryptionDeviceId("a"), "a" + Config.EncryptionDeviceId("a")[1..]);
        Assert.Equal(6, Config.EncryptionDeviceId("").Length);
    }

    [Fact]
    public void Config_starts_with_its_documented_values()
    {
        var c = new Config();
        Assert.Equal(("1.0.0", "0.0.0", "0.0.0"), (c.ApplicationVersion, c.ResourceVersion, c.LocalResVersion));
        Assert.Equal(("", "", 2), (c.CDNURL, c.SettingURL, c.NetWaitingTime));
        Assert.Empty(c.Ips);
        Assert.Empty(c.HostsIp);
        Assert.Equal(6, Config.ReconnectCount);
    }

    [Fact]
    public void VersionConfig_keeps_the_packaged_values_when_the_download_is_older()
    {
        VersionConfig.IsNeedInitRes = false;
        var loaded = 0;
        VersionConfig.onLoaded = () => loaded++;
        try
        {
            // The packaged values are loaded first, since each later outside load is compared with
            // them.
            VersionConfig.OnInsideLoaded("RES_VERSION=10\nPACKAGE_VERSION=3\nAPPSTORE_VERSION=7\n");
            // The resource version is newer (12 against 10) but the package version is older (2
            // against 3). That is enough to reject the whole download, so all three values come
            // from the packaged text.
            VersionConfig.OnOutsideLoaded("RES_VERSION=12\nPACKAGE_VERSION=2\n");
            Assert.True(VersionConfig.IsNeedInitRes);
            Assert.Equal(("10", "3", "7"), (VersionConfig.RES_VERSION, VersionConfig.PACKAGE_VERSION, VersionConfig.APPSTORE_VERSION));

            // Reset by hand, so that false below shows that the accepted download did not raise
            // the flag.
            VersionConfig.IsNeedInitRes = false;
            // Lower-case keys and spaces around the equals sign are accepted. The missing
            // APPSTORE_VERSION becomes 0 and is not filled in from the packaged 7.
            VersionConfig.OnOutsideLoaded("res_version = 11\npackage_version = 3\n");
            Assert.False(VersionConfig.IsNeedInitRes);
            Assert.Equal(("11", "3", "0"), (VersionConfig.RES_VERSION, VersionConfig.PACKAGE_VERSION, VersionConfig.APPSTORE_VERSION));

            // The setter writes to the configuration in force, which is the downloaded one at this
            // point.
            VersionConfig.RES_VERSION = "99";
            Assert.Equal("99", VersionConfig.OutsideConfig["RES_VERSION"]);

            // A value that is not a number never wins over the packaged one.
            VersionConfig.OnOutsideLoaded("RES_VERSION=abc\nPACKAGE_VERSION=9\n");
            Assert.True(VersionConfig.IsNeedInitRes);
            Assert.Equal("10", VersionConfig.RES_VERSION);
            // One call for each of the three outside loads; the inside load adds none.
            Assert.Equal(3, loaded);
        }
        finally
        {
            // The callback is removed before the packaged values are cleared, so the cleanup
            // cannot call into a finished test.
            VersionConfig.onLoaded = null;
            VersionConfig.IsNeedInitRes = false;
            VersionConfig.OnInsideLoaded(null);
            VersionConfig.CurConfig = VersionConfig.InsideConfig;
        }
    }

    [Fact]
    public void VersionConfig_defaults_when_keys_are_missing()
    {
        VersionConfig.OnInsideLoaded("");
        // Selected by hand, because no outside load runs here to choose between the two
        // configurations.
        VersionConfig.CurConfig = VersionConfig.InsideConfig;
        Assert.Equal(("-1", "-1", "0"), (VersionConfig.RES_VERSION, VersionConfig.PACKAGE_VERSION, VersionConfig.APPSTORE_VERSION));
    }

    [Theory]
    [InlineData("CHANNEL_ID=42", 42)]
    [InlineData("channel_id = -3", -3)]
    [InlineData("CHANNEL_ID=x", 0)]
    [InlineData("", 0)]
    public void ChannelConfig_reads_the_channel_id(string text, int expected)
    {
        // A missing key and a value that is not a number both give 0, while a negative number is
        // taken as it is.
        ChannelConfig.OnLoaded(text);
        Assert.Equal(expected, ChannelConfig.CHANNEL_ID);
        // Loading null clears the static value for the tests that follow.
        ChannelConfig.OnLoaded(null);
    }

    [Fact]
    public void SystemConfig_newest_instance_is_current()
    {
        var a = new SceneObject("A").AddComponent<SystemConfig>();
        var b = new SceneObject("B").AddComponent<SystemConfig>();
        b.channelId = "russiaapk";
        Assert.Same(b, SystemConfig.Instance);
        Assert.NotSame(a, SystemConfig.Instance);
    }
}

public class AssetPathManagerTests : AppTestBase
{
    [Fact]
    public void Init_creates_the_cache_folders()
    {
        using var tmp = new TempFolder();
        AssetPathManager.Init(tmp.Combine("cache"), tmp.Combine("packaged"));
        Assert.Equal(tmp.Combine("cache", "assets"), AssetPathManager.CachePath);
        Assert.Equal(tmp.Combine("cache", "assets", "bundles"), AssetPathManager.CacheBundlePath);
        Assert.True(Directory.Exists(AssetPathManager.CacheBundlePath));
        Assert.StartsWith(tmp.Combine("packaged"), AssetPathManager.LocalBundlePath);

        Assert.True(AssetPathManager.TryGetCacheBundleFile("ui/bg.ab", out var bundle));
        Assert.Equal(Path.Combine(AssetPathManager.CacheBundlePath, "ui", "bg.ab"), bundle);
        // This name would lead out of the bundles folder to the version file beside it, so it is
        // refused; the next line does the same for an absolute path.
        Assert.False(AssetPathManager.TryGetCacheBundleFile("../version.json", out _));
        Assert.False(AssetPathManager.TryGetLocalBundleFile("/etc/passwd", out _));
        Assert.True(AssetPathManager.TryGetCacheFile("manifest.json", out var manifest));
        Assert.Equal(Path.Combine(AssetPathManager.CachePath, "manifest.json"), manifest);
    }

    [Theory]
    [InlineData("http://cdn.test/download/", false, "http://cdn.test/download/android/release/1.0.5/manifest.json", "http://cdn.test/download/android/release/1.0.5/ui/bg.ab")]
    [InlineData("http://cdn.test/download/", true, "http://cdn.test/download/android/debug/1.0.5/manifest.json", "http://cdn.test/download/android/debug/1.0.5/ui/bg.ab")]
    [InlineData("", false, "android/release/1.0.5/manifest.json", "android/release/1.0.5/ui/bg.ab")]
    public void InitVerPath_builds_the_server_folders(string cdn, bool development, string manifestUrl, string bundleUrl)
    {
        // Both values are static and are put back in the finally block, also when an assertion
        // fails.
        var saved = (Config.mInstance, ChannelManager.CurChannelName);
        try
        {
            Config.mInstance = new Config { CDNURL = cdn, SettingURL = cdn, ResourceVersion = "1.0.5" };
            ChannelManager.CurChannelName = "android";
            // Has to follow the two assignments, because the server folder is built from them:
            // address, channel, release or debug, then version. An empty address leaves a relative
            // path.
            AssetPathManager.InitVerPath(development);
            Assert.Equal(manifestUrl, AssetPathManager.GetVersionFileUrl("manifest.json"));
            Assert.Equal(bundleUrl, AssetPathManager.GetBundleUrl("ui/bg.ab"));
            Assert.StartsWith(cdn + "android/", AssetPathManager.BundleCDNUrlPath);
        }
        finally
        {
            (Config.mInstance, ChannelManager.CurChannelName) = saved;
        }
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("release", false, false)]
    [InlineData("debug", true, false)]
    [InlineData(" Debug ", true, false)]
    [InlineData("staging", false, true)]
    public void The_delivery_folder_is_a_setting_release_unless_it_says_debug(string? value, bool debug, bool warned)
    {
        using var tmp = new TempFolder();
        var settings = new Engine.Settings(tmp.Combine("settings.json"));
        // For the null case the setting is left out altogether, which must give the release folder
        // without a warning.
        if (value != null) settings.SetString(AssetPathManager.ContentFolderSetting, value);
        using var log = new Shell.Tests.Net.LogCapture();
        // Case and surrounding spaces are ignored, so " Debug " counts as debug. An unknown word
        // such as staging falls back to release, with a warning that names the setting.
        Assert.Equal(debug, AssetPathManager.UsesDebugFolder(settings));
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains(AssetPathManager.ContentFolderSetting)));
    }
}
