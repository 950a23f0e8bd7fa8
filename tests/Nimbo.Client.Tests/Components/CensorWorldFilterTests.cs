/*
 * Checks the component that loads a word list from a bundle and reports whether a text contains
 * one of the words. WithWords writes the bundle, starts the loader and creates the scene object
 * the filter attaches to. CensorWorldFilter.singleton() then finds or adds the filter, whose words
 * arrive only on later steps, so most tests step the kit until the list is filled. Errors are
 * compared as whole lists where logging matters, so an unexpected message fails the test too.
 */
using System.Text;
using Nimbo.Client.Tests.Assets;
using Nimbo.Engine;
using Quillon;
using Tessarin;

namespace Nimbo.Client.Tests.Components;

[Collection("World")]
public sealed class CensorWorldFilterTests
{
    /// <summary>
    /// Put in front of some word files to show that it doesn't become part of the first word.
    /// </summary>
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>A started loader whose bundle "common" holds the word file (when given), a "GameManager" object and the resource manager.</summary>
    private static LoaderTestKit WithWords(byte[]? wordFile, bool registerResourceManager = true)
    {
        // The bundles and the manifest must be written before Initialize, which reads them. The
        // caller owns the returned kit and disposes it.
        var kit = new LoaderTestKit();
        kit.WritePlatformBundle(("common", Array.Empty<string>()));
        if (wordFile is not null)
        {
            kit.WriteBundle("common", false, ("config/CensorWords.txt", wordFile));
            kit.WriteManifest("common:\n\tconfig/CensorWords.txt\n");
        }
        else
        {
            // Without a word file the bundle still holds something, so the loader starts normally
            // and only the lookup of the words fails.
            kit.WriteBundle("common", false, ("readme.txt", LoaderTestKit.Text("no words")));
            kit.WriteManifest("common:\n\treadme.txt\n");
        }
        Assert.Null(kit.Initialize());
        kit.StepUntilEmpty();
        // singleton() looks this object up by name to add the filter to it; without it there is no
        // filter.
        _ = new SceneObject("GameManager");
        if (registerResourceManager) AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        return kit;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void The_filter_is_added_to_GameManager_loads_the_words_and_finds_them_case_sensitively()
    {
        using LoaderTestKit kit = WithWords(Bom.Concat(Utf8("坏蛋\r\nspam\nBadWord\n")).ToArray());

        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        // The load finishes on a later step, so checking straight away would see an empty list.
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);

        Assert.Same(SceneObject.Find("GameManager")!.GetComponent<CensorWorldFilter>(), filter);
        Assert.Same(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource), filter.resManager);
        Assert.Equal(new[] { "坏蛋", "spam", "BadWord" }, filter.censorWorldsList);
        Assert.True(filter.hasCensorWorld("你这个坏蛋!"));
        // Words match anywhere in the text, so "spamming" is caught by "spam".
        Assert.True(filter.hasCensorWorld("no spamming"));
        Assert.False(filter.hasCensorWorld("badword"));
        Assert.False(filter.hasCensorWorld("a friendly text"));
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_passed_text_keeps_the_words_for_later_checks()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"));
        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);

        // A check that finds nothing must not clear or use up the list, which the next call needs.
        Assert.False(filter.hasCensorWorld("hello"));
        Assert.True(filter.hasCensorWorld("spam"));
        Assert.Equal(new[] { "spam" }, filter.censorWorldsList);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void An_empty_line_is_kept_in_the_list_but_matches_no_text()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n\neggs\n"));
        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);

        // The empty entry stays in the list but has to be skipped when checking. In .NET every
        // string contains the empty string, so otherwise each text would be reported, even "".
        Assert.Equal(new[] { "spam", "", "eggs" }, filter.censorWorldsList);
        Assert.False(filter.hasCensorWorld("hello"));
        Assert.False(filter.hasCensorWorld(""));
        Assert.True(filter.hasCensorWorld("ham and eggs"));
    }

    [Fact]
    public void A_check_before_the_words_have_loaded_logs_the_empty_list_and_passes()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"));
        CensorWorldFilter filter = CensorWorldFilter.singleton()!;

        // With no words yet, the text passes and an error is logged. The same text is caught once
        // the load is done.
        Assert.False(filter.hasCensorWorld("spam"));

        Assert.Equal(new[] { "纳尼？敏感词库为空" }, kit.Errors);
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);
        Assert.True(filter.hasCensorWorld("spam"));
    }

    [Fact]
    public void The_word_file_handle_is_held_after_the_load()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"));
        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);
        // Extra steps after the load, so that a handle released too early would show up as missing
        // below.
        kit.Step(5);

        // Exactly one asset is alive, with one reference, and the filter's wordsHandle is what
        // holds it.
        Asset handle = Assert.Single(Quillon.Assets.Live);
        Assert.Equal("config/CensorWords.txt", handle.name);
        Assert.Equal(1, handle.refCount);
        Assert.Same(handle, filter.wordsHandle);
    }

    [Fact]
    public void The_one_filter_is_kept_a_filter_in_the_scene_is_taken_and_a_destroyed_one_is_replaced()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"));
        // The filter sits on another object than GameManager, yet singleton() must take it and not
        // add a second one.
        CensorWorldFilter placed = new SceneObject("Chat").AddComponent<CensorWorldFilter>();

        CensorWorldFilter first = CensorWorldFilter.singleton()!;
        Assert.Same(placed, first);
        Assert.Same(first, CensorWorldFilter.singleton());
        Assert.Null(SceneObject.Find("GameManager")!.GetComponent<CensorWorldFilter>());
        kit.StepUntil(() => first.censorWorldsList.Count > 0);

        EngineObject.Destroy(first.SceneObject);
        // The destruction has to take effect before the next call, otherwise singleton() could
        // still find the old filter.
        kit.Step();
        CensorWorldFilter second = CensorWorldFilter.singleton()!;

        Assert.NotSame(first, second);
        Assert.Same(SceneObject.Find("GameManager")!.GetComponent<CensorWorldFilter>(), second);
        // The replacement starts with its own empty list and loads the file again.
        kit.StepUntil(() => second.censorWorldsList.Count > 0);
        Assert.Equal(new[] { "spam" }, second.censorWorldsList);
    }

    [Fact]
    public void Without_a_resource_manager_the_error_is_logged_and_the_words_still_load()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"), registerResourceManager: false);

        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);

        // The missing manager costs one logged error and leaves resManager null. The words don't
        // come through it, so they still load.
        Assert.Equal(new[] { "现在" }, kit.Errors);
        Assert.Null(filter.resManager);
        Assert.True(filter.hasCensorWorld("spam"));
    }

    [Fact]
    public void An_unlisted_word_file_adds_no_words_and_every_check_logs_the_empty_list()
    {
        using LoaderTestKit kit = WithWords(null);

        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.Step(5);

        Assert.Empty(filter.censorWorldsList);
        Assert.False(filter.hasCensorWorld("spam"));
        // The first message comes from the failed load, the second from the check. The load is not
        // retried by the check, which would add another message.
        Assert.Equal(new[] { " 字典名不存在： CensorWords.txt", "纳尼？敏感词库为空" }, kit.Errors);
    }

    [Fact]
    public void Words_set_by_the_scripts_are_the_ones_checked()
    {
        using LoaderTestKit kit = WithWords(Utf8("spam\n"));
        CensorWorldFilter filter = CensorWorldFilter.singleton()!;
        kit.StepUntil(() => filter.censorWorldsList.Count > 0);

        // Scripts replace the whole list, so the check must read this field on each call and not a
        // copy made while loading.
        filter.censorWorldsList = new List<string> { "eggs" };

        Assert.False(filter.hasCensorWorld("spam"));
        Assert.True(filter.hasCensorWorld("eggs"));
    }

    [Fact]
    public void Without_a_filter_and_a_GameManager_object_there_is_no_filter()
    {
        // A plain environment without a loader kit, so the scene holds neither a filter nor a
        // GameManager object. singleton() then logs and returns null instead of throwing.
        using var env = new ClientTestEnvironment();
        using var log = new Net.LogCapture();

        Assert.Null(CensorWorldFilter.singleton());
        Assert.Contains(log.Lines, l => l.StartsWith("Error: CensorWorldFilter.singleton: no scene object \"GameManager\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// CRLF, a lone CR and a lone LF each end a line. The terminator after the last line adds no
    /// empty entry, but a second one does: "a\rb\n\n" gives a, b and an empty line.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a", "b" })]
    [InlineData("a\rb\n\n", new[] { "a", "b", "" })]
    [InlineData("\na", new[] { "", "a" })]
    [InlineData("", new string[0])]
    public void The_word_file_is_read_as_text_lines(string file, string[] lines)
    {
        Assert.Equal(lines, CensorWorldFilter.ReadLines(Utf8(file)));
        // A leading byte order mark must make no difference, even when the file holds nothing
        // else.
        Assert.Equal(lines, CensorWorldFilter.ReadLines(Bom.Concat(Utf8(file)).ToArray()));
    }
}
