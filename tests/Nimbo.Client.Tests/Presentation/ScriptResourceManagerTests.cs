/*
 * Checks the managers that hand out loaded templates, textures and data, and the reset of the
 * effect pools. The loading tests take an initialised kit from Started, add a manager to a scene
 * object, make requests and step until the callbacks or errors have arrived. The DataManager and
 * EffectManager tests use a bare kit instead, the first to see what happens without a loaded
 * bundle, the second because it fills the manager's tables by hand.
 */
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

/// <summary>
/// Shares its collection with the panel tests, which keeps the two classes from running at once;
/// both assert on the one list of live assets.
/// </summary>
[Collection("World")]
public sealed class ScriptResourceManagerTests
{
    /// <summary>
    /// Returns the kit with initialisation already drained; the caller disposes it.
    /// </summary>
    private static LoaderTestKit Started()
    {
        var kit = new LoaderTestKit();
        kit.WriteStandardTree();
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        return kit;
    }

    [Fact]
    public void Templates_and_textures_reach_the_callback_as_counted_handles()
    {
        using LoaderTestKit kit = Started();
        var host = new SceneObject("GameManager");
        PanelResourcesManager templates = host.AddComponent<PanelResourcesManager>();
        TextureResourcesManager textures = host.AddComponent<TextureResourcesManager>();
        Asset? template = null, texture = null;

        templates.LoadResources("LoginPanel", a => template = a);
        textures.LoadResources("back", a => texture = a);
        kit.StepUntil(() => template is not null && texture is not null);

        Assert.IsType<Template>(template!.asset);
        Assert.IsType<Texture2D>(texture!.asset);
        templates.UnLoadResources(template);
        textures.UnLoadResources(texture);
        // A null handle must pass without throwing; nothing is asserted about what gets logged for
        // it.
        textures.UnLoadResources(null);
        kit.StepUntilEmpty();
    }

    [Fact]
    public void A_failed_template_or_texture_is_logged_given_back_and_calls_nothing()
    {
        using LoaderTestKit kit = Started();
        var host = new SceneObject("GameManager");
        PanelResourcesManager templates = host.AddComponent<PanelResourcesManager>();
        TextureResourcesManager textures = host.AddComponent<TextureResourcesManager>();
        bool called = false;

        templates.LoadResources("GhostPanel", _ => called = true);
        textures.LoadResources("absent", _ => called = true);
        // Counts only messages with this phrase, so other errors logged on the way cannot end the
        // wait early.
        kit.StepUntil(() => kit.Errors.Count(e => e.Contains("could not be loaded", StringComparison.Ordinal)) == 2);
        kit.StepUntilEmpty();

        Assert.False(called);
        // Only the start is compared, leaving the reason after the colon open. It also shows the
        // extension each manager adds to the asked name: .prefab for templates, .png for textures.
        Assert.Contains(kit.Errors, e => e.StartsWith("PanelResourcesManager.LoadResources: GhostPanel.prefab could not be loaded: ", StringComparison.Ordinal));
        Assert.Contains(kit.Errors, e => e.StartsWith("TextureResourcesManager.LoadResources: absent.png could not be loaded: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Up to six parameters arrive unchanged. With seven, 1 to 7 go in, 1 to 6 reach the callback
    /// and one error is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, false)]
    [InlineData(6, 6, false)]
    [InlineData(7, 6, true)]
    public void LoadTexture_puts_the_texture_on_the_widget_and_passes_at_most_six_parameters(int given, int passed, bool error)
    {
        using LoaderTestKit kit = Started();
        BigTextureManager big = new SceneObject("GameManager").AddComponent<BigTextureManager>();
        UITexture widget = new SceneObject("Picture").AddComponent<UITexture>();
        object?[] parameters = Enumerable.Range(1, given).Select(i => (object?)i).ToArray();
        object?[]? received = null;

        // The zero case passes null rather than an empty array, yet the callback must still get a
        // non-null, empty array, or the wait below would not end.
        big.LoadTexture(widget, "back", args => received = args, given == 0 ? null : parameters);
        kit.StepUntil(() => received is not null);

        Assert.Equal(parameters.Take(passed), received!);
        Assert.IsType<Texture2D>(widget.mainTexture);
        Assert.Equal(error ? 1 : 0, kit.Errors.Count);
        Assert.Single(Quillon.Assets.Live);
    }

    [Fact]
    public void LoadTexture_of_a_missing_texture_clears_the_widget_and_still_calls_back()
    {
        using LoaderTestKit kit = Started();
        BigTextureManager big = new SceneObject("GameManager").AddComponent<BigTextureManager>();
        UITexture widget = new SceneObject("Picture").AddComponent<UITexture>();
        // The widget starts with a texture, so finding null afterwards proves that it was cleared
        // and not merely left alone.
        widget.mainTexture = new Texture2D(1, 1);
        bool called = false;

        big.LoadTexture(widget, "absent", _ => called = true, null);
        kit.StepUntil(() => called);

        Assert.Null(widget.mainTexture);
        kit.StepUntilEmpty();
    }

    [Fact]
    public void LoadTexture1_keeps_the_last_texture()
    {
        using LoaderTestKit kit = Started();
        BigTextureManager big = new SceneObject("GameManager").AddComponent<BigTextureManager>();
        Texture2D? received = null;
        // Waiting on a flag instead of the texture lets a null result end the wait and fail at the
        // assertion.
        bool called = false;

        big.LoadTexture1("back", t => { received = t; called = true; }, null);
        kit.StepUntil(() => called);

        Assert.NotNull(received);
        Assert.Same(received, big.png1);
    }

    [Fact]
    public void Big_texture_loads_of_one_texture_keep_one_reference_of_its_handle_for_good()
    {
        using LoaderTestKit kit = Started();
        BigTextureManager big = new SceneObject("GameManager").AddComponent<BigTextureManager>();
        int calls = 0;

        // Three rounds of two calls give six callbacks, but the handle must end with one
        // reference, not six. The null widget shows that LoadTexture also works with nothing to
        // draw on.
        for (int i = 0; i < 3; i++)
        {
            big.LoadTexture1("back", _ => calls++, null);
            big.LoadTexture(null, "back", _ => calls++, null);
        }
        kit.StepUntil(() => calls == 6);
        // Leaves a few steps for surplus references to be returned before the count is read.
        kit.Step(3);

        Asset handle = Assert.Single(Quillon.Assets.Live);
        Assert.Equal(1, handle.refCount);
        Assert.IsType<Texture2D>(handle.asset);
    }

    [Fact]
    public void DataManager_without_its_bundle_logs_and_gives_nothing()
    {
        // The kit is never initialised, so each of the two lookups must return null and log its
        // own error.
        using var kit = new LoaderTestKit();
        DataManager data = new SceneObject("GameManager").AddComponent<DataManager>();

        Assert.Null(data.LoadData("cards.json"));
        Assert.Null(data.LoadDataString("cards.json"));

        Assert.Equal(2, kit.Errors.Count);
        Assert.All(kit.Errors, e => Assert.Contains("not initialised", e, StringComparison.Ordinal));
    }

    [Fact]
    public void EffectManager_Init_destroys_every_pool_and_forgets_its_extra_templates_only()
    {
        using var kit = new LoaderTestKit();
        EffectManager effects = new SceneObject("GameManager").AddComponent<EffectManager>();
        var pool = new SceneObject("FirePool");
        effects.loadedEffPool["FirePool"] = new EffectPoolRequest { poolName = "FirePool", poolIns = pool };
        // This pool has no instance, so Init has to cope with a null poolIns as well as a live
        // one.
        effects.loadedEffPool["IcePool"] = new EffectPoolRequest { poolName = "IcePool" };
        // Spark is listed as an extra of FirePool and must go with it. Frost is loaded but belongs
        // to no pool's list, so it stays, as does Smoke in its separate table.
        effects.poolAssistBundles["FirePool"] = new List<string> { "Spark" };
        effects.loadedAssist["Spark"] = new LoadBundleRequest { name = "Spark" };
        effects.loadedAssist["Frost"] = new LoadBundleRequest { name = "Frost" };
        effects.loadedEffSelf["Smoke"] = new LoadBundleRequest { name = "Smoke" };

        effects.Init();
        // The destroyed state is read only after a step, since Destroy need not take effect at
        // once.
        kit.Step();

        Assert.True(pool.IsDestroyed);
        Assert.Empty(effects.loadedEffPool);
        Assert.Empty(effects.poolAssistBundles);
        Assert.Equal(new[] { "Frost" }, effects.loadedAssist.Keys);
        Assert.Single(effects.loadedEffSelf);
    }
}
