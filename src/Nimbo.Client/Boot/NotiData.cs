using Nimbo.Lua;

namespace Tessarin;

/// <summary>A completion report of the download worker: the message name and its payload.</summary>
[ScriptExport(Module = "Tessarin")]
public sealed class NotiData
{
    public NotiData(string? name, object? param)
    {
        evName = name;
        evParam = param;
    }

    public string? evName;

    public object? evParam;

    /// <summary>MD5 of the bytes that arrived, computed on the transfer's thread; null when not computed.</summary>
    internal string? ArrivedMd5 { get; init; }
}
