/*
 * Covers scenes loaded from JSON documents through SceneManager and World: replacing the current
 * scene, deferring a load to the end of a frame, and keeping the current scene when a load fails.
 * The constructor makes Resources the scene source and clears the static TplAwakeProbe journal, in
 * which the tests read the order of creation steps. Dispose puts the earlier source back.
 */
namespace Nimbo.Engine.Tests.Templates;

[Collection("World")]
public sealed class SceneDocumentTests : IDisposable
{
    private const string First = """
    { "roots": [ { "name": "Old", "components": [ { "type": "TplAwakeProbe", "fields": { "value": 1 } } ] } ] }
    """;

    /// <summary>
    /// Manager refers to an object under a later root, so references can't be resolved until the
    /// whole scene is built. Hidden is inactive and must write nothing to the journal.
    /// </summary>
    private const string Second = """
    { "roots": [
        { "name": "Manager", "components": [ { "type": "TplAwakeProbe", "fields": { "value": 10, "child": { "ref": "Board/Cell" } } } ] },
        { "name": "Board", "children": [ { "name": "Cell", "components": [ { "type": "TplAwakeProbe", "fields": { "value": 20 } } ] } ] },
        { "name": "Hidden", "active": false, "components": [ { "type": "TplAwakeProbe", "fields": { "value": 30 } } ] }
    ] }
    """;

    private readonly ISceneSource? _previousSource = SceneManager.Source;
    private readonly TempResources _resources = new(("first.scene", First), ("levels/second.scene", Second), ("broken.scene", """{ "roots": [ { "name": 5 } ] }"""));
    private readonly World _world = new();

    public SceneDocumentTests()
    {
        SceneManager.Source = Resources.SceneSource;
        TplAwakeProbe.Journal.Clear();
    }

    public void Dispose()
    {
        _world.Dispose();
        _resources.Dispose();
        SceneManager.Source = _previousSource;
    }

    [Fact]
    public void A_scene_document_with_several_roots_replaces_the_scene_and_keeps_persistent_objects()
    {
        var loaded = new List<Scene>();
        // Kept in a variable so that the finally block removes the same delegate. The event is
        // static, and a handler left on it would outlive the test.
        Action<Scene> onLoaded = loaded.Add;
        SceneManager.SceneLoaded += onLoaded;
        try
        {
            _world.LoadSceneNow("first");
            SceneObject old = _world.ActiveScene.GetRootObjects().Single();
            var kept = new SceneObject("Kept");
            EngineObject.DontDestroyOnLoad(kept);
            // Drops the entries written while "first" loaded, so the journal shows the second load
            // alone.
            TplAwakeProbe.Journal.Clear();

            _world.LoadSceneNow("levels/second");

            Scene scene = _world.ActiveScene;
            Assert.Equal("levels/second", scene.Name);
            Assert.Equal(new[] { "Manager", "Board", "Hidden" }, scene.GetRootObjects().Select(o => o.Name));
            Assert.True(old.IsDestroyed);
            Assert.False(kept.IsDestroyed);
            Assert.Same(kept, SceneObject.Find("Kept"));
            Assert.Equal(new[] { "first", "levels/second" }, loaded.Select(s => s.Name));
            Assert.Same(scene, loaded[^1]);
            // Every object was built before the first creation step: the manager's Awake sees the cell's value.
            Assert.Equal(new[] { "Manager.Awake(10, child 20)", "Manager.OnEnable", "Cell.Awake(20)", "Cell.OnEnable" }, TplAwakeProbe.Journal);
        }
        finally { SceneManager.SceneLoaded -= onLoaded; }
    }

    [Fact]
    public void A_deferred_load_happens_at_the_end_of_the_frame()
    {
        _world.LoadSceneNow("first");
        SceneManager.LoadScene("levels/second");
        // LoadScene has only queued the change. The Step below carries it out.
        Assert.Equal("first", _world.ActiveScene.Name);

        _world.Step(0.016f);

        Assert.Equal("levels/second", _world.ActiveScene.Name);
    }

    /// <summary>
    /// "broken" is found but has a number as a name, while "absent" is not found. Both must fail
    /// before the old scene is torn down.
    /// </summary>
    [Theory]
    [InlineData("broken", "broken.scene: /roots[0]")]
    [InlineData("absent", "absent")]
    public void A_broken_or_missing_scene_is_logged_and_the_current_scene_stays(string name, string expectedInLog)
    {
        _world.LoadSceneNow("first");
        using var log = new LogCapture();

        _world.LoadSceneNow(name);

        Assert.Equal("first", _world.ActiveScene.Name);
        Assert.Equal("Old", _world.ActiveScene.GetRootObjects().Single().Name);
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains(expectedInLog));
    }
}
