using Nimbo.Lua;

namespace Tessarin;

/// <summary>A job of the download worker: its kind ("UpdateDownload" or "UpdateExtract") and parameters (a download: the URL, then the <see cref="FilesData"/>).</summary>
[ScriptExport(Module = "Tessarin")]
public sealed class ThreadEvent
{
    public string? Key;

    public List<object?> evParams = new();
}
