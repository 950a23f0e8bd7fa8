using Nimbo.Engine;

namespace Tessarin;

/// <summary>The script runtime's development folders and switches, fixed at first use. Nothing on the device path depends on them.</summary>
public static class LuaConst
{
    public static readonly string luaDir = Application.DataPath + "/Tessarin/Lua";

    /// <summary>The runtime's own scripts under the application data folder.</summary>
    public static readonly string runtimeScriptDir = Application.DataPath + "/Nimbo/Lua";

    public static readonly string osDir = "Android";

    public static readonly string luaResDir = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Application.PersistentDataPath, osDir);

    public static readonly string zbsDir = luaResDir + "/mobdebug/";

    public static readonly bool openLuaSocket = true;

    public static readonly bool openLuaDebugger = false;

    public static readonly bool connectEmmyLuaDebugger = true;
}
