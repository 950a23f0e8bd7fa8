/*
 * Checks the asynchronous opening of asset bundles and loading of assets, where work may run on
 * another thread but results are published by the world's frame step. Tests start a request, then
 * drive frames with `StepUntil` until it is done; without a step a request stays unfinished. They
 * also cover routines that yield requests, the thread a decoder runs on, missing files or assets,
 * and an unload that overtakes a load. Open bundles are shared static state, so `Dispose` unloads
 * them after each test.
 */
using System.Collections;
using Nimbo.Engine.Tests.Templates;

namespace Nimbo.Engine.Tests.Bundles;

/// <summary>Runs a routine body handed to it.</summary>
public sealed class BndRoutineHost : Behaviour { }

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because the current world
/// and the open bundles are static.
/// </summary>
[Collection("World")]
public sealed class AssetBundleAsyncTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Bundles go first, while the world still exists, and their loaded objects go with them.
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        _folder.Dispose();
    }

    private void StepUntil(Func<bool> done, int maxFrames = 500)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            // The pause gives worker threads time to finish; with the default limit the loop waits
            // at least about one second before giving up.
            Thread.Sleep(2);
            _world.Step(1f / 60f);
        }
        Assert.True(done(), "the request did not finish");
    }

    [Fact]
    public void An_asynchronous_open_and_load_finish_on_the_main_thread_in_a_later_frame()
    {
        string path = _folder.Write("cards.nimbo3d", BundleKit.Bundle("cards",
            ("back.png", BundleKit.Png()), ("card.prefab", BundleKit.Utf8(BundleKit.CardTemplate))));
        var threads = new List<int>();
        int frameAtStart = Time.FrameCount;

        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path);
        open.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        // Waits without stepping until the worker has queued its result. The request must still
        // look unfinished then, because only a frame may complete it.
        Assert.True(SpinWait.SpinUntil(() => _world.PendingPosts > 0, TimeSpan.FromSeconds(30)), "the open was not handed to the main thread");
        Assert.False(open.IsDone);
        Assert.Null(open.AssetBundle);
        StepUntil(() => open.IsDone);
        // The frame counter must have moved, so the open did not complete within the frame that
        // started it.
        Assert.True(Time.FrameCount > frameAtStart);
        AssetBundle bundle = open.AssetBundle!;
        Assert.Equal("cards", bundle.Name);

        AssetBundleRequest load = bundle.LoadAssetAsync<Template>("card");
        load.Completed += _ => threads.Add(Environment.CurrentManagedThreadId);
        Assert.True(SpinWait.SpinUntil(() => _world.PendingPosts > 0, TimeSpan.FromSeconds(30)), "the load was not handed to the main thread");
        Assert.False(load.IsDone);
        Assert.Equal(0f, load.Progress);
        StepUntil(() => load.IsDone);
        Assert.Equal(1f, load.Progress);
        var template = Assert.IsType<Template>(load.Asset);
        // The name with and without extension leads to the same object, and the synchronous load
        // returns what the asynchronous one made.
        Assert.Same(template, bundle.LoadAsset<Template>("card.prefab"));
        // The template refers to `back.png`; its instance must share the bundle's texture and not
        // hold a second copy.
        Assert.Same(bundle.LoadAsset<Texture2D>("back"), template.Instantiate().GetComponent<SpriteRenderer>()!.texture);
        Assert.Equal(new[] { _world.MainThreadId, _world.MainThreadId }, threads);

        int late = 0;
        load.Completed += _ => late++;
        // A handler added after completion runs at once, with no further step.
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_routine_waits_on_the_requests()
    {
        string path = _folder.Write("sounds.nimbo3d", BundleKit.Bundle("sounds", ("notes.txt", BundleKit.Utf8("la"))));
        string? text = null;
        // Each `yield return` hands a request to the routine, which goes on only when it is done;
        // that is why the results can be used on the next line.
        IEnumerator Body()
        {
            AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(path);
            yield return open;
            AssetBundleRequest load = open.AssetBundle!.LoadAssetAsync<TextAsset>("notes");
            yield return load;
            text = ((TextAsset)load.Asset!).Text;
        }
        new SceneObject("host").AddComponent<BndRoutineHost>().StartRoutine(Body());
        StepUntil(() => text is not null);
        Assert.Equal("la", text);
    }

    [Fact]
    public void Kinds_that_allow_it_decode_on_a_worker_and_the_others_on_the_main_thread()
    {
        var decodedOn = new Dictionary<string, int>();
        // The two decoders may run on different threads at the same time, so the shared dictionary
        // is locked. Only this kind is registered with `decodesOnAnyThread`.
        AssetDecoders.Register(".bndany", typeof(TextAsset), (bytes, name) => { lock (decodedOn) decodedOn[name] = Environment.CurrentManagedThreadId; return new TextAsset(bytes); }, decodesOnAnyThread: true);
        AssetDecoders.Register(".bndmain", typeof(TextAsset), (bytes, name) => { lock (decodedOn) decodedOn[name] = Environment.CurrentManagedThreadId; return new TextAsset(bytes); });
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("threads", ("a.bndany", BundleKit.Utf8("a")), ("b.bndmain", BundleKit.Utf8("b"))));

        AssetBundleRequest any = bundle.LoadAssetAsync<TextAsset>("a");
        AssetBundleRequest main = bundle.LoadAssetAsync<TextAsset>("b");
        StepUntil(() => any.IsDone && main.IsDone);

        Assert.Equal("a", ((TextAsset)any.Asset!).Text);
        Assert.Equal("b", ((TextAsset)main.Asset!).Text);
        // The dictionary is keyed by the name the decoder received, which includes the extension
        // although the request left it out.
        Assert.NotEqual(_world.MainThreadId, decodedOn["a.bndany"]);
        Assert.Equal(_world.MainThreadId, decodedOn["b.bndmain"]);
    }

    [Fact]
    public void A_missing_file_or_asset_finishes_with_null_and_a_logged_error()
    {
        using var log = new LogCapture();
        AssetBundleCreateRequest open = AssetBundle.LoadFromFileAsync(Path.Combine(_folder.Root, "none.nimbo3d"));
        StepUntil(() => open.IsDone);
        Assert.Null(open.AssetBundle);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("none.nimbo3d"));

        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("empty", ("x.txt", BundleKit.Utf8("x"))));
        AssetBundleRequest load = bundle.LoadAssetAsync<TextAsset>("y");
        // Even a request that can only fail stays unfinished until a frame is stepped, so callers
        // see the same order of events in both cases.
        Assert.False(load.IsDone);
        StepUntil(() => load.IsDone);
        Assert.Null(load.Asset);
    }

    [Fact]
    public void Unloading_with_objects_while_a_load_is_on_its_way_gives_null()
    {
        AssetBundle bundle = BundleKit.Open(BundleKit.Bundle("late", ("back.png", BundleKit.Png())));
        AssetBundleRequest load = bundle.LoadAssetAsync<Texture2D>("back");
        // No frame has run since the load began, so the unload comes before the result can be
        // published; the request must still finish, with null.
        bundle.Unload(true);
        StepUntil(() => load.IsDone);
        Assert.Null(load.Asset);
        Assert.True(bundle.IsDestroyed);
    }
}
