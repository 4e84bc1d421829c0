/*
 * Checks how an asset path is turned into a bundle name and an asset name, and which bundle names
 * stand for a whole folder.
 */
using X;

namespace Formats.Tests.Content;

public sealed class BundleNameTests
{
    /// <summary>
    /// Elsewhere the file's extension gives way to .ab, but script/main.lua goes to the folder's
    /// script.ab. That match minds case: Script/main.lua gets script/main.ab.
    /// </summary>
    [Theory]
    [InlineData("setting/gameconfig", "setting.ab", "gameconfig")]
    [InlineData("script/main.lua", "script.ab", "main.lua")]
    [InlineData("setting/gameconfig/x.txt", "setting/gameconfig.ab", "x.txt")]
    [InlineData("ui/uiTexture/Bg.png", "ui/uitexture/bg.ab", "Bg.png")]
    [InlineData("atlas/atlasconfig", "atlas/atlasconfig.ab", "atlasconfig")]
    [InlineData("Setting/GameConfig/y.txt", "setting/gameconfig.ab", "y.txt")]
    [InlineData("Script/main.lua", "script/main.ab", "main.lua")]
    [InlineData("UI/Views/Login.view", "ui/views/login.ab", "Login.view")]
    [InlineData("mainbundle", "mainbundle.ab", "mainbundle")]
    public void Asset_paths_map_to_lower_case_bundle_names_and_keep_the_asset_name(string asset, string bundle, string name)
    {
        Assert.True(AssetConfig.TryGetAssetKey(asset, out var b, out var a, out var full));
        Assert.Equal(bundle, b);
        Assert.Equal(name, a);
        // The full key keeps the caller's spelling; lower-casing touches the bundle name alone.
        Assert.Equal(asset, full);
    }

    /// <summary>
    /// Setting.ab and script fail because the name must be lower case and carry its suffix.
    /// </summary>
    [Theory]
    [InlineData("script.ab", true)]
    [InlineData("setting/gameconfig.ab", true)]
    [InlineData("Setting.ab", false)]
    [InlineData("ui/bg.ab", false)]
    [InlineData("script", false)]
    public void Whole_folder_bundles_are_recognised(string name, bool whole) => Assert.Equal(whole, AssetConfig.CheckIsWholeAsset(name));
}
