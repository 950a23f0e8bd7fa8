namespace Nimbo.Bench.HotUpdate;

/// <summary>Wall-clock seconds from the boot's start to each stage it reached.</summary>
internal sealed record BootTimes(
    double Extracted,
    double Confirmed,
    double FirstFileRequest,
    double LastFileRequest,
    double PassesDone,
    double ScriptsRun,
    int PassFrames,
    int FileRequests)
{
    /// <summary>From the confirm button to the end of the clean pass (transfers, verification, commit of the lists).</summary>
    public double Download => PassesDone - Confirmed;
}
