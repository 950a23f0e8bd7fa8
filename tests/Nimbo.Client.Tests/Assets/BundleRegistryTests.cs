/*
 * Drives the bundle loader through Bundles and ResourceManager on files that LoaderTestKit writes,
 * checking start limits, folder precedence, reference counts, dependency cycles, name checks and
 * failed opens. A test usually writes its bundles, initializes, and drains the start-up work with
 * StepUntilEmpty before making its own requests. Queued loading advances when the kit steps, so
 * assertions placed between a request and the next step see the queued state. Replacing
 * Bundles.OpenFile lets a test record the paths opened, or return null to simulate a file that
 * cannot be opened.
 */
using Nimbo.Engine;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Assets;

/// <summary>
/// Bundles keeps its hooks, limits and live list in static members, so these tests must not
/// overlap; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection("World")]
public sealed class BundleRegistryTests
{
    /// <summary>
    /// Gives independent bundles b0 to b9, each holding one image named after it, so the opened
    /// list reflects requests alone and no dependency loads. The caller disposes the returned kit.
    /// </summary>
    private static LoaderTestKit StartedWithTenBundles(List<string> opened)
    {
        var kit = new LoaderTestKit();
        var names = Enumerable.Range(0, 10).Select(i => "b" + i).ToArray();
        kit.WritePlatformBundle(names.Select(n => (n, Array.Empty<string>())).ToArray());
        // Each entry is a bundle line such as "b0:" followed by a tab-indented "b0.png"; tests
        // then request the asset name and reach the bundle through it.
        kit.WriteManifest(string.Concat(names.Select(n => n + ":\n\t" + n + ".png\n")));
        foreach (string n in names) kit.WriteBundle(n, false, (n + ".png", LoaderTestKit.Png));
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        // Hooked only after the start-up work has drained, so the platform bundle is not recorded.
        // The real file is still opened.
        Bundles.OpenFile = path => { opened.Add(Path.GetFileNameWithoutExtension(path)); return AssetBundle.LoadFromFileAsync(path); };
        return kit;
    }

    [Fact]
    public void At_most_three_bundles_load_at_once_started_in_request_order()
    {
        var opened = new List<string>();
        using LoaderTestKit kit = StartedWithTenBundles(opened);
        // ToList issues the ten requests now, once. Left lazy, the query would request nothing
        // before the next assertion and would request again on each enumeration.
        var handles = Enumerable.Range(0, 10).Select(i => ResourceManager.QuillonLoadAsync<Texture2D>("b" + i + ".png")!).ToList();
        Assert.Empty(opened);

        kit.Step();
        Assert.Equal(new[] { "b0", "b1", "b2" }, opened);
        int most = 0;
        // The peak is sampled each time the condition is evaluated; comparing it with exactly 3
        // shows that the limit is reached as well as kept.
        kit.StepUntil(() =>
        {
            most = Math.Max(most, Bundles.Loading.Count);
            return handles.All(h => h.loadState == LoadState.Loaded);
        });

        Assert.Equal(3, most);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "b" + i), opened);
    }

    [Fact]
    public void With_no_start_limit_every_bundle_opens_when_requested()
    {
        var opened = new List<string>();
        using LoaderTestKit kit = StartedWithTenBundles(opened);
        // Zero means no limit: all ten files open inside the request calls, without a single step.
        Bundles.MAX_LOAD_SIZE_PERFREME = 0;

        for (int i = 0; i < 10; i++) ResourceManager.QuillonLoadAsync<Texture2D>("b" + i + ".png");

        Assert.Equal(10, opened.Count);
        Assert.Empty(Bundles.Queued);
    }

    [Fact]
    public void A_bundle_in_the_data_folder_wins_checked_on_every_request()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        string inData = kit.WriteBundle("common", true, ("art/shared.png", LoaderTestKit.Png));
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();

        Bundle fromData = Bundles.LoadAsync("common")!;
        Assert.Equal(Path.Combine(kit.DataFolder, "common").Replace('\\', '/'), fromData.name.Replace('\\', '/'));
        kit.StepUntil(() => fromData.isDone);
        Assert.NotNull(fromData.assetBundle);
        // The handle must be gone before the file is deleted; a bundle still live could be handed
        // out again, and the second request would not show a new folder lookup.
        fromData.Release();
        kit.StepUntilEmpty();

        File.Delete(inData);
        Bundle fromApp = Bundles.LoadAsync("common")!;
        Assert.Equal(Path.Combine(kit.AppFolder, "common").Replace('\\', '/'), fromApp.name.Replace('\\', '/'));
    }

    /// <summary>
    /// Asking again raises the count of the shared handle to 2, but its dependency stays at 1
    /// because a repeated request does not take the dependencies again.
    /// </summary>
    [Fact]
    public void A_bundle_requested_twice_is_one_handle_whose_dependencies_are_held_once()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();

        Bundle first = Bundles.LoadAsync("ui")!;
        Bundle second = Bundles.LoadAsync("ui")!;

        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);
        Assert.Equal(1, first.dependencies.Single().refCount);
    }

    /// <summary>
    /// Entries read "bundle:dependencies", so "a:b,c;b:c;c:a" makes a need b and c, b need c, and c
    /// need a. The last case requests a bundle that stands outside the cycle it leads into.
    /// </summary>
    [Theory]
    [InlineData("a:b;b:a", "a")]
    [InlineData("a:b;b:a", "b")]
    [InlineData("x:y;y:z;z:x", "x")]
    [InlineData("a:b,c;b:c;c:a", "a")]
    [InlineData("a:b;b:c;c:b", "a")]
    public void Bundles_that_depend_on_each_other_are_unloaded_once_their_assets_are_given_back(string dependencies, string requested)
    {
        using var kit = new LoaderTestKit();
        (string Bundle, string[] Dependencies)[] graph = dependencies.Split(';')
            .Select(entry => entry.Split(':'))
            .Select(parts => (parts[0], parts[1].Split(',')))
            .ToArray();
        kit.WritePlatformBundle(graph);
        foreach ((string bundle, _) in graph) kit.WriteBundle(bundle, false, (bundle + ".png", LoaderTestKit.Png));
        kit.WriteManifest(string.Concat(graph.Select(g => g.Bundle + ":\n\t" + g.Bundle + ".png\n")));
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();

        Quillon.Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>(requested + ".png")!;
        kit.StepUntil(() => handle.loadState == LoadState.Loaded);
        // Every bundle in these graphs is reachable from the requested one, so all of them must be
        // live.
        Assert.Equal(graph.Length, Bundles.Live.Count);
        // The bundle asked for is held by its asset alone, not again by a dependency that lists it.
        Bundle top = ((BundleAsset)handle).bundle!;
        Assert.Equal(1, top.refCount);
        // With "a:b;b:a" and a requested, b must not list a. Otherwise a would count 2, giving
        // back the asset would leave 1, and the pair would keep each other loaded.
        Assert.DoesNotContain(Bundles.Live, b => b.dependencies.Contains(top));

        ResourceManager.QuillonUnLoad(handle);
        kit.StepUntilEmpty();
        Assert.Empty(kit.Errors);
    }

    [Theory]
    [InlineData("../outside", false)]
    [InlineData("ui/../../outside", false)]
    [InlineData("/etc/outside", false)]
    [InlineData("ui//x", false)]
    [InlineData("./ui", false)]
    [InlineData("c:outside", false)]
    [InlineData("ui\\..\\x", false)]
    [InlineData("sub/ui", true)]
    [InlineData("ui", true)]
    public void A_bundle_name_that_leaves_the_bundle_folders_opens_nothing(string name, bool opens)
    {
        var opened = new List<string>();
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        Bundles.OpenFile = path => { opened.Add(path); return AssetBundle.LoadFromFileAsync(path); };

        Bundle? bundle = Bundles.LoadAsync(name);
        // Steps give a queued open the chance to happen, so an empty list means the name was
        // refused and not merely waiting.
        kit.Step(2);

        Assert.Equal(opens, bundle is not null);
        Assert.Equal(opens, opened.Count > 0);
        if (!opens) Assert.Equal(new[] { "assetBundleName is not a bundle path inside the bundle folders: " + name }, kit.Errors);
    }

    [Fact]
    public void Requests_before_start_up_or_without_a_name_give_no_bundle()
    {
        using var kit = new LoaderTestKit();

        Assert.Null(Bundles.LoadAsync("ui"));
        // The empty name gets its own error even before start-up, so the name is checked ahead of
        // initialization.
        Assert.Null(Bundles.LoadAsync(""));

        Assert.Equal(2, kit.Errors.Count);
        Assert.Contains("Bundles.Initialize", kit.Errors[0], StringComparison.Ordinal);
        Assert.Equal("assetBundleName == null", kit.Errors[1]);
        Assert.Empty(Bundles.Live);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_counts_as_done_fires_completed_and_is_unloaded()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        Bundles.OpenFile = path => path.EndsWith("common.nimbo3d", StringComparison.Ordinal) ? null : AssetBundle.LoadFromFileAsync(path);
        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("shared.png")!;
        Bundle bundle = ((BundleAsset)handle).bundle!;
        int completions = 0;
        // Subscribing here is early enough because the bundle is still queued; the failure
        // surfaces in the next step.
        bundle.completed += _ => completions++;

        kit.Step();

        // A failed bundle stays at Init while isDone is true, so waiting for LoadState.Loaded
        // would not end; wait on isDone and read error.
        Assert.Equal(LoadState.Init, bundle.loadState);
        Assert.EndsWith("common LoadFromFile failed.", bundle.error);
        Assert.True(bundle.isDone);
        Assert.Equal(1, completions);
        Assert.True(handle.isDone);
        Assert.Equal(bundle.error, handle.error);
        ResourceManager.QuillonUnLoad(handle);
        kit.StepUntilEmpty();
    }

    [Fact]
    public void An_asset_on_a_bundle_whose_dependency_failed_is_done_with_the_dependency_error()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        // Only the dependency fails to open; the asset's own bundle still opens, so the error must
        // travel up from common.
        Bundles.OpenFile = path => path.EndsWith("common.nimbo3d", StringComparison.Ordinal) ? null : AssetBundle.LoadFromFileAsync(path);

        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        kit.StepUntil(() => handle.isDone);

        Assert.Null(handle.asset);
        Assert.EndsWith("common LoadFromFile failed.", handle.error);
        ResourceManager.QuillonUnLoad(handle);
        kit.StepUntilEmpty();
    }

    [Fact]
    public void A_platform_bundle_that_cannot_be_opened_calls_onError_and_is_dropped()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Bundles.OpenFile = _ => null;

        string? error = kit.Initialize();

        Assert.EndsWith("Windows LoadFromFile failed.", error);
        kit.StepUntilEmpty();
        Assert.Null(Bundles.manifest);
        // Initializing again with the normal opener must succeed, which shows that the failed
        // attempt leaves nothing behind that blocks a retry.
        Bundles.OpenFile = AssetBundle.LoadFromFileAsync;
        Assert.Null(kit.Initialize());
    }

    [Fact]
    public void A_queued_bundle_released_to_zero_is_started_and_finished_before_it_is_unloaded()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();

        Bundle bundle = Bundles.LoadAsync("common")!;
        // The count drops from 1 to 0 while the bundle is still queued. It must remain live
        // through the next step and reach Unload only after its load has run.
        bundle.Release();
        Assert.Equal(LoadState.Init, bundle.loadState);
        kit.Step();
        Assert.Contains(bundle, Bundles.Live);
        kit.StepUntilEmpty();

        Assert.Equal(LoadState.Unload, bundle.loadState);
    }
}
