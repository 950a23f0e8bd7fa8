using System.Text;

namespace Nimbo.Engine;

/// <summary>Asset name helpers: names use '/' between folders and keep their extension.</summary>
public static class AssetNames
{
    /// <summary>'\' to '/', without leading or trailing separators.</summary>
    public static string Normalize(string name) => name.Replace('\\', '/').Trim('/');

    /// <summary>The extension of the last name part, lower case with its dot (".bytes" for "a.lua.bytes"); "" when none.</summary>
    public static string Extension(string name)
    {
        int slash = name.LastIndexOf('/');
        int dot = name.LastIndexOf('.');
        return dot > slash + 1 ? name[dot..].ToLowerInvariant() : "";
    }

    /// <summary>The name without its last extension: "ui/panel.prefab" to "ui/panel".</summary>
    public static string WithoutExtension(string name)
    {
        string extension = Extension(name);
        return extension.Length == 0 ? name : name[..^extension.Length];
    }

    /// <summary>What a loaded asset is called: the last name part without extension ("panel" for "ui/panel.prefab").</summary>
    public static string DisplayName(string name)
    {
        string plain = WithoutExtension(Normalize(name));
        int slash = plain.LastIndexOf('/');
        return slash < 0 ? plain : plain[(slash + 1)..];
    }

    /// <summary>UTF-8 text without a byte order mark.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
