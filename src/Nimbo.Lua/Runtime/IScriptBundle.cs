namespace Nimbo.Lua;

/// <summary>A registered bundle of script files (text assets named "&lt;name&gt;.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset with this name, or null when the bundle has none.</summary>
    byte[]? LoadScript(string assetName);
}
