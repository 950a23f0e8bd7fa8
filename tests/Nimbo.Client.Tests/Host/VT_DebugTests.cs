/*
 * Checks how the VT_Debug front end filters messages before they reach the engine log. A level set
 * through SetLogLevel becomes four static switches, and a message that passes its switch goes on
 * to the engine log, which has an Enabled flag of its own. Tests listen at the engine's end, send
 * one message through each logging form and compare the lines that arrive.
 */
using Nimbo.Engine;
using VT_Studio;

namespace Nimbo.Client.Tests.Host;

[Collection("World")]
public sealed class VT_DebugTests
{
    /// <summary>
    /// The returned list keeps filling while the test runs, one "Level:text" line per message the
    /// engine lets through. Call it before logging, as earlier messages are not replayed.
    /// </summary>
    private static List<string> Capture()
    {
        var lines = new List<string>();
        Nimbo.Engine.Log.MessageLogged += (level, text) => lines.Add(level + ":" + text);
        return lines;
    }

    /// <summary>
    /// Sends a plain and a formatted message at each of three levels. The 1.5 is the value whose
    /// text depends on the culture.
    /// </summary>
    private static void LogEveryForm()
    {
        VT_Debug.Log("info");
        VT_Debug.LogFormat("info {0}", 1.5);
        VT_Debug.LogWarning("warning");
        VT_Debug.LogWarningFormat("warning {0}", 2);
        VT_Debug.LogError("error");
        VT_Debug.LogErrorFormat("error {0}", 3);
    }

    [Theory]
    [InlineData(VT_Debug.LogLevel.ALL, true, true, true, true)]
    [InlineData(VT_Debug.LogLevel.ERROR, false, false, true, true)]
    [InlineData(VT_Debug.LogLevel.None, false, false, false, false)]
    public void SetLogLevel_sets_the_four_switches(VT_Debug.LogLevel level, bool info, bool warning, bool error, bool assert)
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // Going through None to ALL turns the four switches on first, so a false in the table
        // shows that the tested level turned it off.
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.None);
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.ALL);

        VT_Debug.SetLogLevel(level);

        Assert.Equal(level, VT_Debug.logLevel);
        Assert.Equal((info, warning, error, assert), (VT_Debug.canLog, VT_Debug.canLogWarning, VT_Debug.canLogError, VT_Debug.canAssert));
    }

    [Fact]
    public void An_unknown_level_is_stored_and_changes_no_switch()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        // Starts with the switches off, so an unknown level treated like ALL would show up.
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.None);

        VT_Debug.SetLogLevel((VT_Debug.LogLevel)7);

        Assert.Equal((VT_Debug.LogLevel)7, VT_Debug.logLevel);
        Assert.False(VT_Debug.canLog || VT_Debug.canLogWarning || VT_Debug.canLogError || VT_Debug.canAssert);
        Assert.True(Nimbo.Engine.Log.Enabled);
    }

    [Fact]
    public void Each_form_passes_to_the_engine_log_at_its_level_with_invariant_numbers()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var lines = Capture();

        System.Globalization.CultureInfo saved = System.Globalization.CultureInfo.CurrentCulture;
        // German formatting would write 1,5, so the expected "info 1.5" proves invariant
        // formatting.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        try
        {
            LogEveryForm();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        Assert.Equal(
            ["Info:info", "Info:info 1.5", "Warning:warning", "Warning:warning 2", "Error:error", "Error:error 3"],
            lines);
    }

    [Fact]
    public void None_passes_nothing()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var lines = Capture();
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.None);

        LogEveryForm();

        Assert.Empty(lines);
        // None stops messages at the front end's switches and leaves the engine log itself on.
        Assert.True(Nimbo.Engine.Log.Enabled);
    }

    [Fact]
    public void ERROR_passes_errors_but_switches_the_engine_logger_off_for_good()
    {
        using var env = new ClientTestEnvironment(withWorld: false);
        var lines = Capture();

        // Setting ERROR also turns the engine log off, so even errors that pass canLogError do not
        // arrive, nor does a line sent to the engine directly. Going back to ALL does not turn it
        // on again, so both rounds leave the list empty.
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.ERROR);
        LogEveryForm();
        Nimbo.Engine.Log.Error("engine line");
        VT_Debug.SetLogLevel(VT_Debug.LogLevel.ALL);
        LogEveryForm();

        Assert.True(VT_Debug.canLogError);
        Assert.False(Nimbo.Engine.Log.Enabled);
        Assert.Empty(lines);
    }
}
