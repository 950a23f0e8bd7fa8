namespace Nimbo.Bench.HotUpdate;

/// <summary>Wall-clock seconds of the curl process, and the sum of curl's own per-transfer times.</summary>
internal sealed record CurlTimes(double Process, double Transfers, long Bytes);
