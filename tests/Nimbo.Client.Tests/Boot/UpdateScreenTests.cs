/*
 * Drives HotUpdateView in a stepped world and checks the two bars, the dialogs, the language of
 * the texts and what the buttons do. All tests but the last use ScreenOnly, which removes the
 * entry object so that no boot moves the bar or opens a dialog of its own; the last lets a full
 * boot finish, because its buttons need one to act on. Expected texts come from the localisation
 * data, through T for the current language or TextOf for a given one. Tests that need a certain
 * language set the preference before the screen starts.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;
using Tessarin;

namespace Nimbo.Client.Tests.Boot;

[Collection("World")]
public sealed class UpdateScreenTests : IDisposable
{
    private readonly PublishedContent _content = PublishedContent.Create(bundles: 1, changedBundles: 0);

    public void Dispose() => _content.Dispose();

    /// <summary>The scene "main" without its entry component: the update screen alone.</summary>
    private static HotUpdateView ScreenOnly(BootRig rig)
    {
        rig.StartProcess();
        // Has to go before the step below, or the boot would start running in it.
        EngineObject.DestroyImmediate(SceneObject.Find("Main")!);
        rig.Step();
        return rig.View!;
    }

    private static string T(string key) => LocalizeLanguage.GetLocalizedText(key);

    private static string TextOf(int language, string key)
    {
        // Reads the raw data, language number first and text key second, without going through
        // LocalizeLanguage. That keeps the expected text independent of the lookup being tested.
        using var document = System.Text.Json.JsonDocument.Parse(LocalizeLanguageData.JSON_DATA);
        return document.RootElement.GetProperty(language.ToString(System.Globalization.CultureInfo.InvariantCulture)).GetProperty(key).GetString()!;
    }

    [Fact]
    public void The_resource_bar_climbs_to_each_ceiling_and_calls_back_once_at_the_top()
    {
        using var rig = new BootRig(_content, withWorld: false);
        HotUpdateView view = ScreenOnly(rig);
        int calls = 0;
        view.SetMaxRate(0.4f);
        view.OpenResourceSlider();
        // The bar rises 0.02 a step, so 0.4 takes 20 steps and 19 leave it at 0.38.
        rig.Step(19);
        Assert.True(view.ResourceValue < 0.4f);
        rig.Step(1);
        Assert.Equal(0.4f, view.ResourceValue, 4);
        Assert.Equal("40%", view.ResourceLabel);
        // At its ceiling the bar waits, however many steps pass, until the ceiling is raised.
        rig.Step(10);
        Assert.Equal(0.4f, view.ResourceValue, 4);
        view.SetMaxRate(0.7f);
        // From 0.4 to 0.7 is 0.3, or 15 steps of 0.02.
        rig.Step(15);
        Assert.Equal(0.7f, view.ResourceValue, 4);
        view.SetCallBack(() => calls++);
        view.SetMaxRate(1f);
        // Fourteen steps bring the bar to 0.98, so the callback must not have run yet.
        rig.Step(14);
        Assert.Equal(0, calls);
        rig.Step(2);   // 15 steps of 0.02, one more when the float sum falls just short of 1
        Assert.Equal(1, calls);
        Assert.Equal("100%", view.ResourceLabel);
        // Further steps at the top must not call back again.
        rig.Step(30);
        Assert.Equal(1, calls);
        Assert.False(view.IsClimbing);
    }

    [Theory]
    [InlineData(3_145_728f, 1_572_864f, "3", 0.5f)]
    [InlineData(3_145_728f, 9_000_000f, "3", 1f)]
    [InlineData(4_000f, 2_000f, "0", 0.5f)]   // under 5 KB the MB total shows 0; the bar still follows the bytes
    public void The_download_bar_is_the_byte_ratio_and_shows_the_total_in_megabytes(float total, float done, string shownTotal, float bar)
    {
        using var rig = new BootRig(_content, withWorld: false);
        Preferences.SetInt(LanguageTool.GameLanguageKey, 3);
        HotUpdateView view = ScreenOnly(rig);
        view.StartHotUpdateSlider(1, total);
        // The screen picks up the bytes and the speed from GameManager's statics at its next step,
        // so they are set before it.
        GameManager.updateOverSize = done;
        GameManager.updateSpeedString = "12 kb/s";
        rig.Step();
        // 1,572,864 of 3,145,728 bytes gives 0.5, while 9,000,000 exceeds the total and is held at
        // 1.
        Assert.Equal(bar, view.ProgressValue, 3);
        // The finished part is shown with two decimals and the total with none: 1,572,864 bytes is
        // "1.50" against a total of "3".
        string mb = (done / 1048576f).ToString("f2", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, T("10004"), mb, shownTotal, "12 kb/s"), view.InfoText);
    }

    [Theory]
    [InlineData(900, false)]
    [InlineData(901, true)]
    [InlineData(1100, true)]
    public void The_note_area_is_hidden_on_channel_900_only(int channel, bool shown)
    {
        using var rig = new BootRig(_content, channel: channel, withWorld: false);
        // Channel 901 is there to show that the rule is for the exact number and not for a range
        // starting at 900.
        Assert.Equal(shown, ScreenOnly(rig).DetailShown);
    }

    /// <summary>
    /// Each row gives a name that Show understands, the key of the text and the buttons as
    /// "position:text key". An empty key means that the text comes from the notice itself. A
    /// maintenance notice with a link has two buttons, one without has a single button in the
    /// centre.
    /// </summary>
    public static TheoryData<string, string, string[]> Dialogs => new()
    {
        { "VersionWarning", "10007", new[] { "left:10008", "right:10009" } },
        { "NetConnectWarning", "10010", new[] { "left:10008", "right:10011" } },
        { "NetEnvironmentWarning", "10013", new[] { "left:10008", "right:10014" } },
        { "ServerStateWarning", "10015", new[] { "center:10008" } },
        { "NetConnectFailWarning", "10018", new[] { "left:10016", "right:10011" } },
        { "HotUpdataToManyTimesTips", "10018", new[] { "center:10016" } },
        { "HotServerConnectFailWarning", "10019", new[] { "left:10016", "right:10011" } },
        { "MaintenanceWithLink", "", new[] { "left:10016", "right:10017" } },
        { "MaintenanceWithoutLink", "", new[] { "center:10016" } },
    };

    /// <summary>
    /// Maps a row name to its call. HotUpdataToManyTimesTips takes no flag, so active has no effect
    /// on it, and an unknown name does nothing.
    /// </summary>
    private static void Show(HotUpdateView view, string dialog, bool active = true)
    {
        switch (dialog)
        {
            case "VersionWarning": view.VersionWarning(active); break;
            case "NetConnectWarning": view.NetConnectWarning(active); break;
            case "NetEnvironmentWarning": view.NetEnvironmentWarning(active); break;
            case "ServerStateWarning": view.ServerStateWarning(active); break;
            case "NetConnectFailWarning": view.NetConnectFailWarning(active); break;
            case "HotUpdataToManyTimesTips": view.HotUpdataToManyTimesTips(); break;
            case "HotServerConnectFailWarning": view.HotServerConnectFailWarning(active); break;
            case "MaintenanceWithLink": view.ServerStateWarning(active, new MaintenanceNotice("closed", "https://status.example/")); break;
            case "MaintenanceWithoutLink": view.ServerStateWarning(active, new MaintenanceNotice("closed", null)); break;
        }
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_dialog_shows_its_text_and_buttons_and_hiding_clears_them(string dialog, string textKey, string[] buttons)
    {
        using var rig = new BootRig(_content, withWorld: false);
        HotUpdateView view = ScreenOnly(rig);
        Show(view, "VersionWarning");   // a previous dialog is replaced
        Show(view, dialog);
        Assert.Equal(textKey.Length > 0 ? T(textKey) : "closed", view.WarningText);
        // Keeps the position with its colon and translates the rest, so "left:10008" becomes
        // "left:" followed by the text of 10008. The order of the buttons is compared too.
        Assert.Equal(buttons.Select(b => b[..(b.IndexOf(':') + 1)] + T(b[(b.IndexOf(':') + 1)..])), view.VisibleButtonLabels);
        Assert.True(view.scr!.Enabled);
        Assert.Equal((2, 1.3f, 3), (view.scr.DownSampleNum, view.scr.BlurSpreadSize, view.scr.BlurIterations));
        Assert.False(view.ProgressShown);
        // This dialog has no call that hides it, so the hiding half does not apply.
        if (dialog != "HotUpdataToManyTimesTips")
        {
            Show(view, dialog, active: false);
            Assert.Null(view.WarningText);
            Assert.Empty(view.VisibleButtonLabels);
            Assert.False(view.scr.Enabled);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_texts_follow_the_game_language(int language)
    {
        using var rig = new BootRig(_content, withWorld: false);
        Preferences.SetInt(LanguageTool.GameLanguageKey, language);
        HotUpdateView view = ScreenOnly(rig);
        view.NetConnectWarning(true);
        string expected = TextOf(language, "10010");
        Assert.Equal(expected, view.WarningText);
        // The left button is listed first, so index 1 is the right one.
        Assert.Equal("right:" + TextOf(language, "10011"), view.VisibleButtonLabels[1]);
    }

    [Fact]
    public void Dialog_buttons_call_the_boot()
    {
        using var rig = new BootRig(_content, channel: 900);
        rig.RunUntil(() => FakeScriptHost.InitOkArguments.Count > 0);
        HotUpdateView view = rig.View!;
        view.NetConnectWarning(true);
        view.Press("right");
        Assert.Null(view.WarningText);
        // The press closes the dialog and puts the network check text in its place.
        Assert.Equal(T("10001"), view.NetCheckText);

        // Drops the calls made during the boot, so that an event tracked earlier cannot satisfy
        // the check below.
        rig.Bridge.ClearCalls();
        view.CheckUpdateWarning(true, "3MB");
        view.Press("right");
        Assert.Null(view.WarningText);
        Assert.Contains(rig.Bridge.CallsTo("adjustTrackEvent"), c => Equals(c.Arguments[0], "before_guide_1_5"));

        view.VersionWarning(true);
        view.Press("left");
        // Either flag is accepted as proof that the left button asked the game to quit.
        Assert.True(Application.IsQuitting || rig.World.IsQuitting);
    }
}
