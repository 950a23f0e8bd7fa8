/*
 * Boots the client on a BootRig over published content and checks what the start-up leaves behind:
 * extracted files, bar values, script calls and global settings. Tests that wait for the whole
 * boot step frames until HandedOver finds an argument recorded by FakeScriptHost. That record is
 * static and outlives a process start, so a test that boots again clears it first; otherwise the
 * second wait would end at once. The "World" collection keeps xUnit from running these tests in
 * parallel with the other classes of that collection.
 */
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees content that another one
    /// changed.
    /// </summary>
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0);

    public void Dispose() => _content.Dispose();

    private static bool HandedOver() => FakeScriptHost.InitOkArguments.Count > 0;

    [Fact]
    public void A_first_boot_extracts_climbs_the_bar_through_its_ceilings_runs_the_scripts_and_hands_over_once()
    {
        using var rig = new BootRig(_content);
        var ceilings = new List<float>();
        float last = 0f;
        rig.RunUntil(() =>
        {
            // The condition doubles as a sampler: it checks the bar each time RunUntil evaluates
            // it, and the view stays null until the boot has created it.
            HotUpdateView? view = rig.View;
            if (view is not null)
            {
                // A ceiling is recorded only when it changes, so samples 0, 0.4, 0.4, 0.7 leave 0,
                // 0.4, 0.7 in the list.
                if (ceilings.Count == 0 || ceilings[^1] != view.MaxRate) ceilings.Add(view.MaxRate);
                // Between two samples the bar may rise by at most 0.02 and may not fall; the 1e-5
                // absorbs float rounding.
                Assert.InRange(view.ResourceValue - last, -1e-5f, 0.02f + 1e-5f);
                Assert.True(view.ResourceValue <= view.MaxRate + 1e-5f);
                last = view.ResourceValue;
            }
            return HandedOver();
        });
        // Further frames give a second hand-over the chance to appear, so the single argument
        // asserted below really means once.
        rig.Step(30);

        Assert.Equal(new[] { 0f, 0.4f, 0.7f, 1f }, ceilings);
        Assert.Equal(1f, rig.View!.ResourceValue);
        Assert.Equal("100%", rig.View.ResourceLabel);
        Assert.Equal(new[] { "InitStart", "Main.lua", "DoFile Game/Game", "DoFile Game/Network", "Game.OnInitOK" }, FakeScriptHost.Calls);
        Assert.Same(rig.Game, Assert.Single(FakeScriptHost.InitOkArguments));
        foreach (string name in new[] { "files.txt", "clientVersion.txt", "fastAddress.txt", "gameconfig.txt" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Application.StreamingAssetsPath, name)), File.ReadAllBytes(Path.Combine(rig.DataFolder, name)));
        Assert.True(Directory.Exists(Path.Combine(rig.DataFolder, "lua")));
        Assert.Equal(new[] { "LuaScriptMgr", "PanelManager", "ObjectManager", "BigTextureManager", "EffectManager", "DataManager", "SoundManager", "TimeManager", "SceneExManager", "RunningManager", "SpineManager", "NetworkManager", "ResourceManager", "ThreadManager", "PanelResourcesManager", "TextureResourcesManager", "MaterialManager", "SplitPacketManager", "GameManager" },
            StartUpCommand.ManagerOrder.Select(m => m.Name));
        // The listener must exist on the manager's object but still be switched off after the
        // hand-over.
        InputBaseListener listener = rig.Game!.SceneObject.GetComponent<InputBaseListener>()!;
        Assert.False(listener.Enabled);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, false, true)]
    [InlineData(4, false, true)]
    [InlineData(3, false, false)]
    [InlineData(5, false, false)]
    [InlineData(5, true, true)]
    public void The_start_up_makes_labels_keep_every_character_unless_the_language_is_English_or_Korean(int language, bool keepCharCount, bool kept)
    {
        using var rig = new BootRig(_content);
        rig.Step();

        // The language is set after the start-up step, so the installed rule must read the
        // preference when it is called, not when it is installed.
        Preferences.SetInt(LanguageTool.GameLanguageKey, language);

        // Languages 1, 2 and 4 give true even for an argument of false; 5 hands the argument back,
        // false for false and true for true.
        Func<bool, bool> rule = Assert.IsType<Func<bool, bool>>(UIToolkit.TextWrapPolicy);
        Assert.Equal(kept, rule(keepCharCount));
    }

    [Fact]
    public void After_the_start_up_the_toolkits_own_messages_follow_the_log_switches()
    {
        const string Warning = "Attempting to add a callback to a list that's null";
        using var rig = new BootRig(_content);
        rig.Step();

        EventDelegate.Add(null, () => { });
        Assert.Single(rig.LogLines, line => line.EndsWith(Warning, StringComparison.Ordinal));

        VT_Debug.SetLogLevel(VT_Debug.LogLevel.None);
        EventDelegate.Add(null, () => { });
        // The count is still one: a second line would mean the toolkit's message ignored the new
        // log level.
        Assert.Single(rig.LogLines, line => line.EndsWith(Warning, StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_start_of_the_same_data_folder_skips_the_extraction()
    {
        using var rig = new BootRig(_content);
        rig.RunUntil(HandedOver);
        // A file the package does not contain shows whether the folder was emptied, because an
        // extraction removes such leftovers.
        string keep = Path.Combine(rig.DataFolder, "downloaded.bin");
        File.WriteAllText(keep, "kept");

        FakeScriptHost.Clear();
        rig.StartProcess();
        rig.RunUntil(HandedOver);

        Assert.True(File.Exists(keep));
        // The log covers both starts, so a second extraction would add a second matching line.
        Assert.Single(rig.LogLines, l => l.Contains("正在解包文件:>files.txt", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("lua")]
    [InlineData("clientVersion.txt")]
    public void A_data_folder_missing_its_completion_marks_is_extracted_again(string missing)
    {
        using var rig = new BootRig(_content);
        rig.RunUntil(HandedOver);
        string path = Path.Combine(rig.DataFolder, missing);
        // One completion mark is a folder and the other a file, hence the two ways to delete.
        if (Directory.Exists(path)) Directory.Delete(path, true); else File.Delete(path);
        string stale = Path.Combine(rig.DataFolder, "stale.bin");
        File.WriteAllText(stale, "old");

        FakeScriptHost.Clear();
        rig.StartProcess();
        rig.RunUntil(HandedOver);

        Assert.False(File.Exists(stale));
        Assert.True(Directory.Exists(Path.Combine(rig.DataFolder, "lua")));
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "clientVersion.txt")));
    }

    [Fact]
    public void A_packaged_file_that_cannot_be_copied_is_logged_and_the_next_start_extracts_again()
    {
        // Without a world the packaged file can be removed before the first process starts.
        using var rig = new BootRig(_content, withWorld: false);
        string packaged = Path.Combine(Application.StreamingAssetsPath, "gameconfig.txt");
        File.Delete(packaged);
        rig.StartProcess();
        rig.RunUntil(HandedOver);

        Assert.Contains(rig.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(packaged, StringComparison.Ordinal));
        // The boot still hands over, but the missing "lua" folder leaves the extraction marked
        // incomplete, which makes the next start repeat it.
        Assert.False(Directory.Exists(Path.Combine(rig.DataFolder, "lua")));

        File.WriteAllText(packaged, "0\n");
        FakeScriptHost.Clear();
        rig.StartProcess();
        rig.RunUntil(HandedOver);
        Assert.True(File.Exists(Path.Combine(rig.DataFolder, "gameconfig.txt")));
        Assert.True(Directory.Exists(Path.Combine(rig.DataFolder, "lua")));
    }

    [Fact]
    public void Loading_main_again_restarts_without_the_entry_object_and_renews_the_scripts()
    {
        using var rig = new BootRig(_content);
        rig.RunUntil(HandedOver);
        GameManager first = rig.Game!;
        FakeScriptHost.Clear();

        SceneManager.LoadScene("main");
        rig.Step(2);
        rig.RunUntil(HandedOver);

        Assert.Equal("ReSet", FakeScriptHost.Calls[0]);
        // The manager survives the reload and is handed over again, while the "Main" object is
        // gone.
        Assert.Same(first, Assert.Single(FakeScriptHost.InitOkArguments));
        Assert.Null(SceneObject.Find("Main"));
        Assert.Same(rig.View, first.HotUpdateView);
        Assert.Same(first.SceneObject, SceneObject.Find("GameManager"));
    }
}
