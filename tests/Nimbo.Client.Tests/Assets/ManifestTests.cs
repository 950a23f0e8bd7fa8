/*
 * Checks how manifest text becomes two lookups: full asset path to bundle, read through
 * GetBundleName, and bare file name to full path, held in Manifest.assetNamePathMap. Tests pass
 * their text straight to ReadManifest, so they need neither bundle files nor frames. The kit is
 * still required, because it resets the static tables and captures the logged errors.
 */
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Assets;

[Collection("World")]
public sealed class ManifestTests
{
    [Fact]
    public void A_colon_line_opens_a_bundle_and_tab_indented_lines_are_its_paths()
    {
        using var kit = new LoaderTestKit();

        // Text after the colon is dropped, so "ui:built 2024" opens "ui". The blank line is
        // skipped, and stray.png belongs to "ui" without a tab: the colon, not the indentation,
        // separates bundles from paths.
        Quillon.Assets.ReadManifest("ui:built 2024\n\t\tpanels/Login.prefab\n\n\t art/ spaced.png \nstray.png\n");

        Assert.Equal(new[] { "ui" }, Quillon.Assets.BundleNames);
        Assert.Equal("ui", Quillon.Assets.GetBundleName("panels/Login.prefab"));
        Assert.Equal("panels/Login.prefab", Manifest.assetNamePathMap["Login.prefab"]);
        // Only tabs are stripped; other white space is part of the path.
        Assert.Equal("ui", Quillon.Assets.GetBundleName(" art/ spaced.png "));
        Assert.Equal("ui", Quillon.Assets.GetBundleName("stray.png"));
        // The name key is what follows the last slash, with its spaces kept.
        Assert.True(ResourceManager.QuillonContainsRes(" spaced.png "));
    }

    [Fact]
    public void Paths_before_the_first_bundle_belong_to_none_and_are_skipped()
    {
        using var kit = new LoaderTestKit();

        Quillon.Assets.ReadManifest("\torphan.png\nui:\n\tpanel.prefab\n");

        Assert.Null(Quillon.Assets.GetBundleName("orphan.png"));
        Assert.False(ResourceManager.QuillonContainsRes("orphan.png"));
        Assert.True(ResourceManager.QuillonContainsRes("panel.prefab"));
    }

    [Fact]
    public void A_file_name_in_two_bundles_keeps_the_first_path_and_logs_the_duplicate_once()
    {
        using var kit = new LoaderTestKit();

        Quillon.Assets.ReadManifest("a:\n\tone/icon.png\nb:\n\ttwo/icon.png\n");

        Assert.Equal("one/icon.png", Manifest.assetNamePathMap["icon.png"]);
        Assert.Equal(new[] { "assetNamePathMap has duplicate key 'icon.png'" }, kit.Errors);
        // The clash touches only the name map; the second full path still resolves to its own
        // bundle.
        Assert.Equal("b", Quillon.Assets.GetBundleName("two/icon.png"));
    }

    [Theory]
    [InlineData("manifest")]
    [InlineData("manifest_extra")]
    [InlineData("shaders")]
    [InlineData("shaders_ui")]
    public void Bundles_named_manifest_or_shaders_give_no_names_but_keep_their_paths(string bundle)
    {
        using var kit = new LoaderTestKit();

        Quillon.Assets.ReadManifest(bundle + ":\n\tx/Blur.shader.txt\n");

        // The exclusion goes by prefix, as "manifest_extra" and "shaders_ui" show. Assets in such
        // bundles can be found only by full path.
        Assert.Empty(Manifest.assetNamePathMap);
        Assert.Equal(bundle, Quillon.Assets.GetBundleName("x/Blur.shader.txt"));
    }

    [Fact]
    public void A_path_listed_twice_ends_with_the_later_bundle_and_a_repeated_bundle_gets_its_own_index()
    {
        using var kit = new LoaderTestKit();

        Quillon.Assets.ReadManifest("a:\n\tp.png\nb:\n\tq.png\na:\n\tp.png\n");

        // The repeated "a" is appended as a third entry, not merged with the first.
        Assert.Equal(new[] { "a", "b", "a" }, Quillon.Assets.BundleNames);
        Assert.Equal("a", Quillon.Assets.GetBundleName("p.png"));
        Assert.Single(kit.Errors, "assetNamePathMap has duplicate key 'p.png'");
    }

    [Fact]
    public void Reading_again_replaces_the_map_and_the_bundles()
    {
        using var kit = new LoaderTestKit();
        Quillon.Assets.ReadManifest("a:\n\told.png\n");

        // The "\r\n" ending checks that a carriage return does not become part of the path.
        Quillon.Assets.ReadManifest("b:\n\tnew.png\r\n");

        Assert.False(ResourceManager.QuillonContainsRes("old.png"));
        Assert.Null(Quillon.Assets.GetBundleName("old.png"));
        Assert.Equal("b", Quillon.Assets.GetBundleName("new.png"));
    }

    [Fact]
    public void Manifest_txt_lies_in_the_bundle_named_manifest()
    {
        using var kit = new LoaderTestKit();

        // Holds without any ReadManifest call. The loader must find the manifest text before that
        // text can tell it where assets lie.
        Assert.Equal("manifest", Quillon.Assets.GetBundleName("Manifest.txt"));
    }
}
