using System.Globalization;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>A progress report of the download worker.</summary>
[ScriptExport(Module = "Tessarin")]
public sealed class DownLoadInfo
{
    public DownLoadInfo(string speed, long curByte, long? totalByte)
    {
        downLoadSpeed = speed;
        downLoadCurrentByte = curByte;
        downLoadTotalByte = totalByte;
    }

    /// <summary>"{0} kb/s" with the number written as "0.00".</summary>
    public string downLoadSpeed;

    /// <summary>Bytes received so far of the current file; 0 in the final report.</summary>
    public long downLoadCurrentByte;

    /// <summary>The file's total bytes; present only in the one final report of a transfer.</summary>
    public long? downLoadTotalByte;

    /// <summary>The speed text for <paramref name="bytes"/> received in <paramref name="seconds"/>; 0 when no time has passed.</summary>
    internal static string SpeedText(long bytes, double seconds)
    {
        double speed = seconds > 0 ? bytes / 1024.0 / seconds : 0;
        return string.Format(CultureInfo.InvariantCulture, "{0} kb/s", speed.ToString("0.00", CultureInfo.InvariantCulture));
    }
}
