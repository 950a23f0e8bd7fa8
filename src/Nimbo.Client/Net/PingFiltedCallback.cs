namespace Tessarin;

/// <summary>The report of a ping measurement: best address and delay, the delays by address (null when nothing was measured), and the caller's parameters.</summary>
internal delegate void PingFiltedCallback(string address, int delay, Dictionary<string, int>? pings, object?[] otherParams);
