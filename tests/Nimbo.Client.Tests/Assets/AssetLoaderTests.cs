/*
 * Exercises asset loading from bundles frame by frame: start-up from the manifest, shared handles,
 * reference counts, unloading, errors and completion handlers. Most tests write a standard tree of
 * bundles through LoaderTestKit, initialize the loader, request assets by name and then step
 * frames until a condition holds. Loading and unloading progress only as frames are stepped, so
 * the number of steps between a call and its assertion is often the very thing under test. The
 * tests look at static state such as Bundles.Live and Assets.Live, which lists what is still held.
 */
using System.Collections;
using Nimbo.Engine;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Assets;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they share
/// static loader state and replace Bundles.OpenFile.
/// </summary>
[Collection("World")]
public sealed class AssetLoaderTests
{
    /// <summary>
    /// Waits on a handle from a coroutine, so a test can see whether a load, even a failed one,
    /// lets its waiter go on.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public bool Resumed;

        public void Wait(Asset handle) => StartRoutine(Run(handle));

        private IEnumerator Run(Asset handle)
        {
            yield return handle;
            Resumed = true;
        }
    }

    [Fact]
    public void Initialize_takes_several_frames_reads_the_manifest_and_then_lets_go_of_it()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        int successes = 0;

        Quillon.Assets.Initialize(kit.DataFolder, kit.AppFolder, () => successes++, e => Assert.Fail(e));
        // Success must not be reported from inside the call, nor after the first frame.
        Assert.Equal(0, successes);
        kit.Step();
        Assert.Equal(0, successes);
        // The one added is the Step already taken above.
        int frames = kit.StepUntil(() => successes > 0) + 1;

        Assert.True(frames >= 2);
        Assert.Equal(1, successes);
        Assert.Equal("panels/LoginPanel.prefab", Manifest.assetNamePathMap["LoginPanel.prefab"]);
        Assert.NotNull(Bundles.manifest);
        SceneObject? host = SceneObject.Find("Assets");
        Assert.NotNull(host?.GetComponent<Quillon.Assets>());
        Assert.Same(kit.World.PersistentScene, host!.Scene);
        // The manifest's handle and both of its bundles are given back.
        kit.StepUntilEmpty();
        // Start-up must leave no bundle open, and the extra frames must not have called the
        // success handler again.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(1, successes);
    }

    [Fact]
    public void A_missing_platform_bundle_reports_its_error()
    {
        using var kit = new LoaderTestKit();

        // No tree was written, so the platform bundle's file does not exist and opening it is the
        // first thing to fail.
        string? error = kit.Initialize();

        // Cuts the message's fixed ending off to leave the path, and evens out the separators so
        // the comparison does not depend on the operating system.
        Assert.Equal(Path.Combine(kit.AppFolder, "Windows").Replace('\\', '/'), error!.Replace('\\', '/')[..^" LoadFromFile failed.".Length]);
        Assert.EndsWith(" LoadFromFile failed.", error);
        kit.StepUntilEmpty();
        Assert.Null(Bundles.manifest);
    }

    [Fact]
    public void A_manifest_bundle_without_Manifest_txt_reports_the_missing_text_asset()
    {
        using var kit = new LoaderTestKit();
        kit.WritePlatformBundle();
        // The bundle itself opens; it only lacks the text asset, which takes the failure past the
        // file-opening stage.
        kit.WriteBundle("manifest", false, ("Other.txt", LoaderTestKit.Text("x")));

        Assert.Equal("manifest textAsset == null", kit.Initialize());
        kit.StepUntilEmpty();
    }

    [Fact]
    public void Two_loads_of_one_file_share_one_handle_and_open_each_bundle_once()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        var opened = new List<string>();
        // Hooked in after start-up, so the list holds only the bundles opened for the two loads
        // below.
        Bundles.OpenFile = path => { opened.Add(Path.GetFileName(path)); return AssetBundle.LoadFromFileAsync(path); };

        Asset first = ResourceManager.QuillonLoadAsync<Template>("LoginPanel.prefab")!;
        Asset second = ResourceManager.QuillonLoadAsync<Template>("LoginPanel.prefab")!;
        kit.StepUntil(() => first.loadState == LoadState.Loaded);

        Assert.Same(first, second);
        Assert.Equal(2, first.refCount);
        Assert.IsType<Template>(first.asset);
        Assert.Equal(new[] { "ui.nimbo3d", "common.nimbo3d" }, opened);
        BundleAssetAsync handle = Assert.IsType<BundleAssetAsync>(first);
        // Two requests count on the handle, but the handle holds its bundle once, and the bundle
        // holds its dependency once.
        Assert.Equal(1, handle.bundle!.refCount);
        Assert.Equal(1, handle.bundle.dependencies.Single().refCount);

        // One of two references goes back, so three more frames must leave the asset loaded and
        // listed.
        ResourceManager.QuillonUnLoad(first);
        kit.Step(3);
        Assert.Equal(LoadState.Loaded, first.loadState);
        Assert.Contains(first, Quillon.Assets.Live);
    }

    [Fact]
    public void After_the_last_release_one_sweep_unloads_the_asset_its_bundle_and_a_later_dependency()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        kit.StepUntil(() => handle.loadState == LoadState.Loaded);
        // Kept in locals before the release, since the handle's asset is null once it is unloaded.
        var texture = (Texture2D)handle.asset!;
        Bundle ui = ((BundleAsset)handle).bundle!;
        Bundle common = ui.dependencies.Single();
        AssetBundle uiFile = ui.assetBundle!, commonFile = common.assetBundle!;
        // The order matters: common stands after ui, so the sweep that unloads ui and drops its
        // reference still has common ahead of it. One step is therefore enough.
        Assert.Equal(new[] { ui, common }, Bundles.Live);

        ResourceManager.QuillonUnLoad(handle);
        kit.Step();

        Assert.True(texture.IsDestroyed);
        Assert.Equal(LoadState.Unload, handle.loadState);
        Assert.Null(handle.asset);
        Assert.True(uiFile.IsUnloaded);
        Assert.True(commonFile.IsUnloaded);
        Assert.Empty(Bundles.Live);
        Assert.Empty(Quillon.Assets.Live);
    }

    [Fact]
    public void A_dependency_that_stands_earlier_goes_on_the_next_frame()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        // Loading shared.png first puts common ahead of ui in the live list, the reverse of the
        // previous test.
        Asset shared = ResourceManager.QuillonLoadAsync<Texture2D>("shared.png")!;
        Asset back = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        kit.StepUntil(() => shared.loadState == LoadState.Loaded && back.loadState == LoadState.Loaded);
        Bundle common = ((BundleAsset)shared).bundle!;
        Bundle ui = ((BundleAsset)back).bundle!;
        Assert.Equal(new[] { common, ui }, Bundles.Live);
        // One reference comes from the shared.png handle and one from ui, which depends on common.
        Assert.Equal(2, common.refCount);
        ResourceManager.QuillonUnLoad(shared);
        kit.Step();
        Assert.Equal(1, common.refCount);

        ResourceManager.QuillonUnLoad(back);
        kit.Step();
        Assert.True(ui.loadState == LoadState.Unload);
        // The sweep had already passed common when ui gave its reference back, so common waits for
        // the next step.
        Assert.Equal(LoadState.Loaded, common.loadState);
        Assert.Equal(new[] { common }, Bundles.Live);
        kit.Step();
        Assert.Equal(LoadState.Unload, common.loadState);
        Assert.Empty(Bundles.Live);
    }

    [Fact]
    public void A_second_request_with_another_type_gets_the_first_handle()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());

        Asset first = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        Asset second = ResourceManager.QuillonLoadAsync<TextAsset>("back.png")!;

        Assert.Same(first, second);
        // The type asked for second is ignored: the existing handle keeps Texture2D, so a caller
        // cannot rely on getting the type it named.
        Assert.Equal(typeof(Texture2D), second.assetType);
    }

    [Fact]
    public void A_missing_bundle_finishes_with_an_error_resumes_its_waiter_and_leaves_nothing_counted()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        Waiter waiter = new SceneObject("waiter").AddComponent<Waiter>();

        // The name is mapped, so a handle is given and the failure shows up on it later; an
        // unmapped name gives null at once.
        Asset handle = ResourceManager.QuillonLoadAsync<Template>("GhostPanel.prefab")!;
        waiter.Wait(handle);
        kit.StepUntil(() => waiter.Resumed);

        Assert.True(handle.isDone);
        Assert.Equal("assetBundle == null", handle.error);
        Assert.Null(handle.asset);
        // Done does not mean loaded: a failed handle is done too, so callers have to look at the
        // error or the asset.
        Assert.NotEqual(LoadState.Loaded, handle.loadState);
        // A failed handle still holds the caller's reference and has to be released like any
        // other.
        ResourceManager.QuillonUnLoad(handle);
        kit.StepUntilEmpty();
    }

    [Fact]
    public void An_unmapped_name_logs_its_error_and_gives_no_handle()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();

        Assert.Null(ResourceManager.QuillonLoadAsync<Template>("Nowhere.prefab"));

        // The failure is logged and answered with null, and neither live list gains an entry that
        // would need releasing.
        Assert.Equal(new[] { " 字典名不存在： Nowhere.prefab" }, kit.Errors);
        Assert.Empty(Quillon.Assets.Live);
        Assert.Empty(Bundles.Live);
    }

    [Fact]
    public void An_empty_path_is_an_invalid_path()
    {
        using var kit = new LoaderTestKit();

        // Goes to the loader directly, past the name map, and without start-up: an empty path is
        // turned down before a manifest is needed.
        Assert.Null(Quillon.Assets.LoadAsync("", typeof(Texture2D)));
        Assert.Equal(new[] { "invalid path" }, kit.Errors);
    }

    [Fact]
    public void An_asset_its_bundle_lacks_ends_done_with_an_error_and_no_object()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());

        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("absent.png")!;
        kit.StepUntil(() => handle.isDone);

        Assert.NotNull(handle.error);
        Assert.Contains("absent.png", handle.error);
        Assert.Null(handle.asset);
        Assert.NotEqual(LoadState.Loaded, handle.loadState);
        // False tells a coroutine that yields the handle that there is nothing left to wait for.
        Assert.False(handle.MoveNext());
    }

    [Fact]
    public void A_handle_released_while_loading_runs_its_handlers_then_is_unloaded_in_the_same_sweep()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        // Init serves as the mark that the handler has not run yet; the wait below ends when it
        // changes.
        LoadState stateInHandler = LoadState.Init;
        EngineObject? objectInHandler = null;
        handle.completed += h => { stateInHandler = h.loadState; objectInHandler = h.asset; };

        // Releasing the only reference before any frame does not cancel the load: the handler
        // still sees Loaded, and the asset is destroyed before the step returns.
        ResourceManager.QuillonUnLoad(handle);
        kit.StepUntil(() => stateInHandler != LoadState.Init);

        Assert.Equal(LoadState.Loaded, stateInHandler);
        Assert.True(objectInHandler!.IsDestroyed);
        Assert.Equal(LoadState.Unload, handle.loadState);
        Assert.DoesNotContain(handle, Quillon.Assets.Live);
    }

    [Fact]
    public void Handlers_that_load_more_while_the_sweep_walks_extend_the_walk()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        var order = new List<string>();
        Asset first = ResourceManager.QuillonLoadAsync<Texture2D>("shared.png")!;
        Asset? second = null, third = null;
        // Each handler requests the next asset while handlers are being run, so the live list
        // grows during the walk. The walk must cope with that and still finish all three in order.
        first.completed += _ =>
        {
            order.Add("shared");
            second = ResourceManager.QuillonLoadAsync<Texture2D>("back.png");
            second!.completed += _ =>
            {
                order.Add("back");
                third = ResourceManager.QuillonLoadAsync<Texture2D>("present.png");
                third!.completed += _ => order.Add("present");
            };
        };

        kit.StepUntil(() => order.Count == 3);

        Assert.Equal(new[] { "shared", "back", "present" }, order);
        Assert.All(new[] { first, second!, third! }, h => Assert.Equal(LoadState.Loaded, h.loadState));
    }

    [Fact]
    public void A_handler_added_after_completion_runs_on_the_next_frame()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        kit.StepUntil(() => handle.loadState == LoadState.Loaded);
        // Takes one more frame so that the completion is well past before the handler is added.
        kit.Step();
        int calls = 0;

        handle.completed += _ => calls++;
        Assert.Equal(0, calls);
        // Three frames rather than one, to show that the late handler runs once and not on every
        // frame.
        kit.Step(3);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_destroyed_requirer_gives_its_reference_back_on_the_next_frame()
    {
        using var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        Asset handle = ResourceManager.QuillonLoadAsync<Texture2D>("back.png")!;
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        handle.Require(a);
        handle.Require(b);
        // One reference from the load itself and one for each of the two requirers.
        Assert.Equal(3, handle.refCount);

        EngineObject.DestroyImmediate(a);
        // Destroying the object changes nothing by itself; the sweep notices it and gives the
        // reference back, taking the count from 3 to 2.
        kit.Step();
        Assert.Equal(2, handle.refCount);
        Assert.True(handle.HasRequirerList);

        // An explicit Dequire lowers the count at once, while the emptied requirer list is dropped
        // only on the next step.
        handle.Dequire(b);
        Assert.Equal(1, handle.refCount);
        kit.Step();
        Assert.False(handle.HasRequirerList);
    }

    [Fact]
    public void An_extra_release_is_logged_and_does_not_swallow_the_next_retain()
    {
        using var kit = new LoaderTestKit();
        var handle = new LocalAsset { name = "x.png" };
        handle.Retain();
        handle.Release();

        handle.Release();
        // The count stops at zero. If it fell to -1, the next Retain would bring it only to 0 and
        // a held asset would look unused.
        Assert.Equal(0, handle.refCount);
        Assert.Single(kit.Errors, e => e.Contains("x.png", StringComparison.Ordinal) && e.Contains("no reference held", StringComparison.Ordinal));

        handle.Retain();
        Assert.Equal(1, handle.refCount);
        Assert.False(handle.IsUnused());
    }

    /// <summary>
    /// A bundle stuck at half progress and never done, which gives the progress sum fixed inputs
    /// without any file.
    /// </summary>
    private sealed class HalfwayBundle : Bundle
    {
        public override bool isDone => false;

        public override float progress => 0.5f;
    }

    [Fact]
    public void Progress_weighs_the_bundles_three_tenths_and_the_asset_request_seven_tenths()
    {
        using var kit = new LoaderTestKit();
        var bundle = new HalfwayBundle();
        bundle.dependencies.Add(new HalfwayBundle());
        bundle.dependencies.Add(new HalfwayBundle());
        var handle = new BundleAssetAsync { bundle = bundle };

        // The bundle and its two dependencies average (0.5 + 0.5 + 0.5) / 3 = 0.5, which weighs
        // 0.5 * 0.3 = 0.15. The asset request has not begun and adds nothing.
        Assert.Equal(0.15f, handle.progress, 5);
        Assert.False(handle.isDone);
    }
}
