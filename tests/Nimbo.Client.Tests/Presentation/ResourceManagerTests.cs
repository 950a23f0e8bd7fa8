/*
 * Drives ResourceManager inside a LoaderTestKit, which supplies the bundle tree, collects log
 * lines and errors, and moves the engine forward one step at a time. WithShaderTree prepares a
 * started loader for the preload tests. Those tests hand the PreLoadShaders routine to Runner,
 * step until it reports Done, then look at the errors and at the live handles. Scene objects,
 * Quillon's live list and AppFacade are static and shared between tests, so the class joins the
 * "World" collection, whose tests do not run in parallel with one another.
 */
using System.Collections;
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Presentation;

[Collection("World")]
public sealed class ResourceManagerTests
{
    private sealed class RecordingBar : Behaviour, IResourceProgressBar
    {
        /// <summary>
        /// Keeps the calls in order of arrival, so one comparison checks order, arguments and count
        /// together.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// The invariant culture keeps the decimal point: 0.4 becomes "0.4" on a machine whose own
        /// culture would write "0,4".
        /// </summary>
        public void SetMaxRate(float value) => Calls.Add("SetMaxRate " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void OpenResourceSlider() => Calls.Add("OpenResourceSlider");
    }

    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Turns true only after the wrapped routine has ended, which gives StepUntil something to
        /// poll.
        /// </summary>
        public bool Done;

        public void Run(IEnumerator routine) => StartRoutine(Wrap(routine));

        private IEnumerator Wrap(IEnumerator routine)
        {
            // Yielding the inner routine makes the engine finish it before this one resumes, so
            // Done cannot be set early.
            yield return routine;
            Done = true;
        }
    }

    /// <summary>
    /// Returns a kit whose loader has already started; the caller owns it and must dispose of it.
    /// With shaderListPresent false, start-up still succeeds and only a later request for
    /// ShaderList.prefab fails.
    /// </summary>
    private static LoaderTestKit WithShaderTree(SystemLanguage language = SystemLanguage.English, bool shaderListPresent = true)
    {
        var kit = new LoaderTestKit(language);
        kit.WritePlatformBundle(("common", Array.Empty<string>()), ("fonts", Array.Empty<string>()));
        // Only the bundle file is left out. The platform bundle and the manifest go on naming it,
        // so the gap shows at load time and not in Initialize.
        if (shaderListPresent)
            kit.WriteBundle("common", false, ("ShaderList.prefab", LoaderTestKit.Text("""{ "name": "ShaderList", "components": [ { "type": "ShaderList" } ] }""")));
        // The manifest below lists a font that this bundle does not hold, so asking for the font
        // leaves an error that a test can see.
        kit.WriteBundle("fonts", false, ("readme.txt", LoaderTestKit.Text("no font here")));
        kit.WriteManifest("common:\n\tShaderList.prefab\nfonts:\n\tNotoSansCJKjp-Medium.otf\n");
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        return kit;
    }

    [Fact]
    public void Initialize_raises_the_resource_bar_to_four_tenths_clears_the_effect_pools_then_calls_back()
    {
        using var kit = new LoaderTestKit();
        // Must come first: the lookup of "UI Root/BaseRoot" below finds its object only once the
        // roots are built.
        PanelManagerTests.BuildUiRoots();
        var hotUpdate = new SceneObject("HotUpdate");
        // The bar is never passed to initialize; its place in the scene is the only link between
        // the two.
        hotUpdate.Transform.SetParent(SceneObject.Find("UI Root/BaseRoot")!.Transform, false);
        RecordingBar bar = hotUpdate.AddComponent<RecordingBar>();
        var gameManager = new SceneObject("GameManager");
        AppFacade.Instance.AddManager<EffectManager>(ManagerName.Effect);
        EffectManager effects = AppFacade.Instance.GetManager<EffectManager>(ManagerName.Effect)!;
        var poolInstance = new SceneObject("FirePool");
        effects.loadedEffPool["FirePool"] = new EffectPoolRequest { poolName = "FirePool", poolIns = poolInstance, loadProcess = TypeLoadProcess.Finished };
        ResourceManager resources = gameManager.AddComponent<ResourceManager>();
        bool called = false;

        // The condition is evaluated at the moment of the callback, so called becomes true only if
        // both bar calls and the clearing of the pools came before it. No step is taken before the
        // assertion, so the callback must also run within initialize itself.
        resources.initialize(() => called = bar.Calls.Count == 2 && effects.loadedEffPool.Count == 0);

        Assert.True(called);
        Assert.Equal(new[] { "SetMaxRate 0.4", "OpenResourceSlider" }, bar.Calls);
        // The pool leaves the table at once, but its instance is given one step before it has to
        // count as destroyed.
        kit.Step();
        Assert.True(poolInstance.IsDestroyed);
    }

    [Fact]
    public void The_shader_preload_makes_the_shader_list_then_runs_the_follow_up()
    {
        using LoaderTestKit kit = WithShaderTree();
        var gameManager = new SceneObject("GameManager");
        ResourceManager resources = gameManager.AddComponent<ResourceManager>();
        Runner runner = gameManager.AddComponent<Runner>();
        bool followUp = false;
        // An iterator body runs only when it is stepped, so the instance is looked up when the
        // preload reaches the follow-up, not when the method is passed in.
        IEnumerator FollowUp() { followUp = ShaderList.GetInstance() is not null; yield break; }

        runner.Run(resources.PreLoadShaders(FollowUp));
        kit.StepUntil(() => runner.Done);

        Assert.True(followUp);
        Assert.NotNull(resources.shadersDependent);
        Assert.Empty(kit.Errors);
        // The shader list stays loaded after the preload, held by exactly one reference; a second
        // live handle or a higher count would be a leak.
        Asset handle = Assert.Single(Quillon.Assets.Live);
        Assert.Equal(1, handle.refCount);
    }

    [Fact]
    public void A_failed_shader_list_is_logged_given_back_and_the_boot_goes_on()
    {
        using LoaderTestKit kit = WithShaderTree(shaderListPresent: false);
        var gameManager = new SceneObject("GameManager");
        ResourceManager resources = gameManager.AddComponent<ResourceManager>();
        Runner runner = gameManager.AddComponent<Runner>();
        bool followUp = false;
        // Only records that it ran: a missing shader list must not stop the boot sequence behind
        // it.
        IEnumerator FollowUp() { followUp = true; yield break; }

        runner.Run(resources.PreLoadShaders(FollowUp));
        kit.StepUntil(() => runner.Done);

        Assert.True(followUp);
        Assert.Null(resources.shadersDependent);
        Assert.Null(ShaderList.GetInstance());
        // Matches the prefix alone, because the rest of the message is the loader's own reason.
        Assert.Contains(kit.Errors, e => e.StartsWith("ResourceManager.PreLoadShaders: ShaderList.prefab could not be loaded: ", StringComparison.Ordinal));
        // This wait is the check that the failed handle was given back.
        kit.StepUntilEmpty();
    }

    /// <summary>
    /// The broken font bundle works as a probe: an error naming the font means it was requested,
    /// and no such error means it was not.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, true)]
    [InlineData(SystemLanguage.English, false)]
    [InlineData(SystemLanguage.Korean, false)]
    public void Only_in_Japanese_the_preload_asks_for_the_Japanese_font_before_the_follow_up(SystemLanguage language, bool asksForFont)
    {
        using LoaderTestKit kit = WithShaderTree(language);
        var gameManager = new SceneObject("GameManager");
        ResourceManager resources = gameManager.AddComponent<ResourceManager>();
        Runner runner = gameManager.AddComponent<Runner>();
        // Minus one can never equal an error count, so a follow-up that did not run fails the
        // comparison below. An error logged after the follow-up would fail it too, as the final
        // count would be higher than the one noted.
        int errorsAtFollowUp = -1;
        IEnumerator FollowUp() { errorsAtFollowUp = kit.Errors.Count; yield break; }

        runner.Run(resources.PreLoadShaders(FollowUp));
        kit.StepUntil(() => runner.Done);

        // The font is listed but its bundle lacks it: the failure is logged (before the follow-up) and the handle given back.
        bool fontError = kit.Errors.Any(e => e.StartsWith("ResourceManager.PreLoadShaders: NotoSansCJKjp-Medium.otf could not be loaded", StringComparison.Ordinal));
        Assert.Equal(asksForFont, fontError);
        Assert.Equal(kit.Errors.Count, errorsAtFollowUp);
        // The font handle may need further steps to go away; in the end only the shader list may
        // remain.
        kit.StepUntil(() => Quillon.Assets.Live.Count == 1);
        Assert.Equal("ShaderList.prefab", Quillon.Assets.Live[0].name);
    }

    [Fact]
    public void LoadBundle_of_a_missing_file_warns_then_reports_the_path()
    {
        using var kit = new LoaderTestKit();
        ResourceManager resources = new SceneObject("GameManager").AddComponent<ResourceManager>();

        Assert.Null(resources.LoadBundle("Shared"));

        string path = Util.DataPath + "shared.nimbo3d";
        Assert.Contains("Warning: LoadFile::>> " + path, kit.Log.Lines);
        // Errors must hold this one entry and nothing else, so the warning goes to the log without
        // counting as an error.
        Assert.Equal(new[] { "读取内容失败，LoadFile::>> " + path }, kit.Errors);
    }

    [Fact]
    public void LoadBundle_opens_the_file_in_the_data_folder_by_its_lower_case_name()
    {
        using var kit = new LoaderTestKit();
        ResourceManager resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        var writer = new BundleWriter("shared");
        writer.Add("a.txt", LoaderTestKit.Text("a"));
        writer.WriteFile(Util.DataPath + "shared.nimbo3d");

        AssetBundle? bundle = resources.LoadBundle("Shared");

        Assert.NotNull(bundle);
        // The test received the bundle from LoadBundle, so it unloads it, along with whatever was
        // loaded from it.
        bundle!.Unload(true);
    }

    [Fact]
    public void The_pre_atlas_table_starts_empty()
    {
        using var kit = new LoaderTestKit();
        ResourceManager resources = new SceneObject("GameManager").AddComponent<ResourceManager>();

        // An unknown name gives null instead of throwing.
        Assert.Null(resources.GetPreAtlas("common"));
        Assert.Empty(resources.preAtlas);
    }

    [Fact]
    public void QuillonUnLoad_ignores_no_handle()
    {
        using var kit = new LoaderTestKit();

        ResourceManager.QuillonUnLoad(null);

        Assert.Empty(kit.Errors);
    }
}
