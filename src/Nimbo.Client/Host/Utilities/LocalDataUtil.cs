using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Integer preference flags for the scripts.</summary>
[ScriptExport(Module = "Tessarin")]
public static class LocalDataUtil
{
    /// <summary>Stores the integer preference 1 under <paramref name="key"/>.</summary>
    public static void SetIntValue(string key) => Preferences.SetInt(key, 1);

    /// <summary>True when the integer preference under <paramref name="key"/> is not 0 (a missing key reads 0).</summary>
    public static bool CheckValueExit(string key) => Preferences.GetInt(key, 0) != 0;
}
