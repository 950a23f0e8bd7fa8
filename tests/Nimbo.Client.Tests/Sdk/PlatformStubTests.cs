/*
 * Pins how the platform utility classes behave where there is no platform implementation. Apple
 * login is the odd one out: it invokes its callback, while the Kestrune and Firebase calls tried
 * here only log and leave theirs uncalled. Log is static and its event is shared, so the class
 * belongs to the "World" collection, whose tests do not run in parallel.
 */
using Nimbo.Client.Sdk;
using Nimbo.Engine;

namespace Nimbo.Client.Tests.Sdk;

[Collection("World")]
public sealed class PlatformStubTests
{
    [Fact]
    public void Apple_login_answers_at_once_with_code_1_and_an_empty_bag()
    {
        // Both start at values that the assertions reject, so the test passes only if the callback
        // has run before Login returns.
        int code = 0;
        KIVObject? data = null;

        NimboWithAppleUtil.Login((c, d) => { code = c; data = d; });

        Assert.Equal(1, code);
        Assert.NotNull(data);
        Assert.Empty(data.dicStr);
        Assert.Empty(data.dicInt);
        Assert.True(NimboWithAppleUtil.IsLoginEnabled());
        Assert.Equal("", KIVUtil.GetIDFA());
    }

    [Fact]
    public void Stubs_write_no_impl_at_info_level_and_never_the_token()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var lines = new List<(LogLevel Level, string Text)>();
        Log.MessageLogged += (level, text) => lines.Add((level, text));
        int callbacks = 0;

        KIVUtil.ConfigLanguage("en");
        NimboWithAppleUtil.PayStart("pid", "custom");
        NimboWithKestruneUtil.LoginEnd("secret-token");
        NimboWithKestruneUtil.OrderStart(new KIVObject(), (_, _) => callbacks++);
        NimboWithFirebaseUtil.GetFcmToken((_, _) => callbacks++);

        // One line per call, five calls in all. As each line must equal "no impl" exactly, the
        // token given to LoginEnd cannot appear in any of them.
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Equal((LogLevel.Info, "no impl"), l));
        Assert.Equal(0, callbacks);
    }
}
