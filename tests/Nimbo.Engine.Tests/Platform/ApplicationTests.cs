/*
 * Checks the application-wide state that a game reads: platform, system language, web links,
 * quitting and the frame loop flags. Application is static, so a test sets it up by passing a
 * changed copy of the base class's Options() to Configure, or by calling a single setter, and then
 * reads the properties back. Link tests swap in a RecordingUrlOpener and listen to
 * Log.MessageLogged, so both what was opened and what was reported can be checked.
 */
using System.Globalization;

namespace Nimbo.Engine.Tests.Platform;

public sealed class ApplicationTests : PlatformStateTest
{
    /// <summary>
    /// Pins the numeric values, which have gaps, so inserting or reordering enum members cannot
    /// shift them unnoticed.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXEditor, 0)]
    [InlineData(RuntimePlatform.OSXPlayer, 1)]
    [InlineData(RuntimePlatform.WindowsPlayer, 2)]
    [InlineData(RuntimePlatform.WindowsEditor, 7)]
    [InlineData(RuntimePlatform.IPhonePlayer, 8)]
    [InlineData(RuntimePlatform.Android, 11)]
    [InlineData(RuntimePlatform.LinuxPlayer, 13)]
    [InlineData(RuntimePlatform.LinuxEditor, 16)]
    [InlineData(RuntimePlatform.WebGLPlayer, 17)]
    public void Platform_ids_are_fixed(RuntimePlatform platform, int id) => Assert.Equal(id, (int)platform);

    /// <summary>
    /// The expectation does not depend on the system running the test: a desktop run reports the
    /// Windows player on Linux too.
    /// </summary>
    [Fact]
    public void Desktop_reports_the_windows_player()
    {
        Assert.Equal(RuntimePlatform.WindowsPlayer, Application.Platform);
        Assert.False(Application.IsMobilePlatform);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WebGLPlayer, false)]
    public void Only_phones_are_mobile(RuntimePlatform platform, bool mobile)
    {
        Application.Configure(Options() with { Platform = platform });

        Assert.Equal(platform, Application.Platform);
        Assert.Equal(mobile, Application.IsMobilePlatform);
    }

    /// <summary>
    /// For Chinese a script tag outranks the region: zh-HK is traditional, but zh-Hans-HK is
    /// simplified, and plain zh stays the neutral Chinese. POSIX locale names work as well, with an
    /// underscore and an optional charset or modifier, so en_GB.UTF-8@euro gives English. The C
    /// locale, empty and null give Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_TW.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en_GB.UTF-8@euro", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("de", SystemLanguage.German)]
    [InlineData("th-TH", SystemLanguage.Thai)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("C.UTF-8", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Culture_names_map_to_languages(string? culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageMap.FromCultureName(culture));

    [Theory]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    public void System_language_follows_the_ui_culture(string culture, SystemLanguage expected)
    {
        // Set before Configure, so the result holds whether the culture is read during
        // configuration or when the property is used.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        Application.Configure(Options());

        Assert.Equal(expected, Application.SystemLanguage);
    }

    [Fact]
    public void System_language_override_wins_over_the_culture()
    {
        // The culture differs from the override, so Japanese can come only from the options.
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        Application.Configure(Options() with { SystemLanguage = SystemLanguage.Japanese });

        Assert.Equal(SystemLanguage.Japanese, Application.SystemLanguage);
    }

    /// <summary>
    /// The opener receives the normalised address, not the typed one: scheme and host in lower
    /// case, a slash for an empty path, and non-ASCII text as percent-encoded UTF-8. The case of
    /// the path and the query separators are kept.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("https://example.com/store?id=7&ref=game", "https://example.com/store?id=7&ref=game")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("https://example.com/search?q=漢字", "https://example.com/search?q=%E6%BC%A2%E5%AD%97")]
    public void Web_addresses_are_opened_in_their_escaped_form(string url, string opened)
    {
        var opener = new RecordingUrlOpener();
        Application.Configure(Options() with { UrlOpener = opener });

        Application.OpenURL(url);

        Assert.Equal([opened], opener.Opened);
    }

    /// <summary>
    /// Refused are schemes other than http and https, addresses without a scheme or host, and text
    /// starting with a dash, which a launcher command could read as an option. Spaces, tabs and
    /// line breaks are refused too, although Uri parsing may trim or escape them, so the raw text
    /// has to be checked and not just the parsed result. Empty and null take the same path and do
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("ftp://x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("www.example.com/page")]
    [InlineData("-oProxyCommand=touch /tmp/pwned")]
    [InlineData("--help")]
    [InlineData("http:/example.com")]
    [InlineData("http://")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("https://example.com/\t")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_absolute_web_address_is_refused_with_a_warning(string? url)
    {
        var opener = new RecordingUrlOpener();
        Application.Configure(Options() with { UrlOpener = opener });
        var warnings = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };

        Application.OpenURL(url);

        Assert.Empty(opener.Opened);
        string warning = Assert.Single(warnings);
        // The refused text may itself contain a line break, which must not split the warning over
        // two log lines.
        Assert.DoesNotContain('\n', warning);
    }

    [Fact]
    public void Without_an_opener_the_address_is_only_logged()
    {
        var logged = new List<(LogLevel, string)>();
        Log.MessageLogged += (level, text) => logged.Add((level, text));

        // No opener is configured here, so the call must neither throw nor warn; the address
        // appears in a single Info message.
        Application.OpenURL("https://example.com/");

        var (level, text) = Assert.Single(logged);
        Assert.Equal(LogLevel.Info, level);
        Assert.Contains("https://example.com/", text);
    }

    [Fact]
    public void Failing_opener_is_logged_not_thrown()
    {
        // The opener is set up to fail with this exception. OpenURL has to catch it and carry its
        // message into one error entry, so that a failing browser launch does not stop the game.
        Application.SetUrlOpener(new RecordingUrlOpener { Failure = new InvalidOperationException("no browser") });
        var errors = new List<string>();
        Log.MessageLogged += (level, text) => { if (level == LogLevel.Error) errors.Add(text); };

        Application.OpenURL("https://example.com/");

        Assert.Contains("no browser", Assert.Single(errors));
    }

    /// <summary>
    /// The second Quit must not raise the event again, so a handler that starts the shutdown runs
    /// once even if several places ask to quit.
    /// </summary>
    [Fact]
    public void Quit_marks_the_application_and_asks_the_frame_loop_once()
    {
        int requests = 0;
        Application.QuitRequested += () => requests++;
        Assert.False(Application.IsQuitting);

        Application.Quit();
        Application.Quit();

        Assert.True(Application.IsQuitting);
        Assert.Equal(1, requests);
    }

    /// <summary>
    /// The defaults are checked before the setters run, since those change the same static state.
    /// They describe a focused, running application, so code without a window behaves as if it were
    /// in front.
    /// </summary>
    [Fact]
    public void Frame_loop_state_has_headless_defaults_and_internal_setters()
    {
        Assert.Equal(-1, Application.TargetFrameRate);
        Assert.True(Application.IsFocused);
        Assert.False(Application.IsPaused);
        Assert.False(Application.RunInBackground);

        Application.SetFocus(false);
        Application.SetPaused(true);
        Application.TargetFrameRate = 30;

        Assert.False(Application.IsFocused);
        Assert.True(Application.IsPaused);
        Assert.Equal(30, Application.TargetFrameRate);
    }
}
