namespace Nimbo.Engine;

/// <summary>
/// The end of a file download. <see cref="Error"/> is null only on success, when the file is
/// complete under its final path; a cancelled download has <see cref="Cancelled"/> set and an error text too.
/// </summary>
public sealed class DownloadCompletedEventArgs : EventArgs
{
    public DownloadCompletedEventArgs(string url, string path, string? error, bool cancelled, int statusCode, long bytesReceived, long totalBytes)
    {
        Url = url;
        Path = path;
        Error = error;
        Cancelled = cancelled;
        StatusCode = statusCode;
        BytesReceived = bytesReceived;
        TotalBytes = totalBytes;
    }

    public string Url { get; }
    public string Path { get; }
    public string? Error { get; }
    public bool Cancelled { get; }
    public bool Succeeded => Error is null;

    /// <summary>HTTP status of the reply, 0 when none arrived.</summary>
    public int StatusCode { get; }

    public long BytesReceived { get; }

    /// <summary>The length the reply announced, or -1.</summary>
    public long TotalBytes { get; }
}
