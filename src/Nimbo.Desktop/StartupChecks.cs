using Nimbo.Lua;

namespace Nimbo.Desktop;

/// <summary>
/// What the program needs before its first frame, each check giving null or the one line that says what to do.
/// </summary>
internal static class StartupChecks
{
    /// <summary>The data root (the data folder, the preferences and the log live under it) must take new files.</summary>
    public static string? DataRoot(string root, bool moved)
    {
        string advice = moved ? "give --data-root a folder you can write to" : "run the program from a folder you can write to, or give --data-root one";
        try
        {
            Directory.CreateDirectory(root);
            string probe = Path.Combine(root, $".nimbo-write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the data root \"{root}\" cannot be written ({OneLine(e.Message)}); {advice}.";
        }
    }

    /// <summary>LuaJIT, the runtime's helper library and the Lua C modules must load.</summary>
    public static string? ScriptRuntime()
    {
        try
        {
            using var state = new LuaState(new LuaStateOptions { Bind = false });
            return null;
        }
        catch (Exception e) when (e is LuaRuntimeException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the script runtime cannot start: {OneLine(e.Message)}";
        }
    }

    internal static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
