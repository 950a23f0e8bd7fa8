using System.Globalization;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>
/// One line of an update list ("path|md5|size", in the pack list also "|pack") and the data-folder file
/// it stands for. The constructor splits the line itself; missing fields are empty (size 0).
/// </summary>
[ScriptExport]
public sealed class FilesData
{
    public FilesData(string filesValue, string localFile)
    {
        ArgumentNullException.ThrowIfNull(filesValue);
        ArgumentNullException.ThrowIfNull(localFile);
        this.filesValue = filesValue.Trim();
        this.localFile = localFile;
        string[] fields = this.filesValue.Split('|');
        luaFilePath = fields[0].Trim();
        md5 = fields.Length > 1 ? fields[1].Trim() : "";
        size = fields.Length > 2 && float.TryParse(fields[2].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float parsed) ? parsed : 0f;
    }

    /// <summary>The whole line, trimmed.</summary>
    public string filesValue;

    /// <summary>The path relative to the rollout folder and to the data folder.</summary>
    public string luaFilePath;

    /// <summary>The full data-folder path.</summary>
    public string localFile;

    /// <summary>MD5 of the file's bytes, 32 lower-case hexadecimal digits.</summary>
    public string md5;

    /// <summary>Size in bytes.</summary>
    public float size;

    /// <summary>Where a transfer of this file lands until it is verified and moved over <see cref="localFile"/>.</summary>
    internal string StagingFile => localFile + ".download";

    public override string ToString() => filesValue;
}
