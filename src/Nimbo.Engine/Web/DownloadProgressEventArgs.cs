namespace Nimbo.Engine;

/// <summary>Progress of a file download: bytes received so far and the total, or -1 when the reply has no length.</summary>
public sealed class DownloadProgressEventArgs : EventArgs
{
    public DownloadProgressEventArgs(long bytesReceived, long totalBytes)
    {
        BytesReceived = bytesReceived;
        TotalBytes = totalBytes;
    }

    public long BytesReceived { get; }

    /// <summary>The length the reply announced, or -1 when it announced none.</summary>
    public long TotalBytes { get; }

    public bool HasTotal => TotalBytes >= 0;

    /// <summary>0 to 100; 0 while the total is unknown, 100 for an empty body of known length.</summary>
    public int ProgressPercentage =>
        TotalBytes < 0 ? 0 : TotalBytes == 0 ? 100 : (int)Math.Min(100, BytesReceived * 100 / TotalBytes);
}
