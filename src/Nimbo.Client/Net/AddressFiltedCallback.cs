namespace Tessarin;

/// <summary>
/// The script callback of a server address selection: the chosen address, its delay in ms, the
/// measured delays by address (null when only one address was measured or none), and whether the
/// address was given for the region instead of measured.
/// </summary>
public delegate void AddressFiltedCallback(string address, int delay, Dictionary<string, int>? pings, bool isGiven);
