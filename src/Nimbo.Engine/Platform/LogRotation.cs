namespace Nimbo.Engine;

/// <summary>
/// Keeps a log file bounded: once a message would take the file past <see cref="MaxBytes"/>, the file becomes
/// "name.1.ext" (the older ones move up to "name.KeptFiles.ext", the oldest is dropped) and a new file starts.
/// </summary>
public sealed record LogRotation
{
    public LogRotation(long maxBytes, int keptFiles)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keptFiles);
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
    }

    public long MaxBytes { get; }

    /// <summary>Older files kept beside the current one.</summary>
    public int KeptFiles { get; }

    /// <summary>The path of the <paramref name="index"/>-th older file ("game.log" gives "game.1.log").</summary>
    public static string OlderFile(string path, int index)
    {
        string extension = Path.GetExtension(path);
        string stem = path[..^extension.Length];
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{stem}.{index}{extension}");
    }
}
