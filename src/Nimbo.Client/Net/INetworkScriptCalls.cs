namespace Tessarin;

/// <summary>
/// The script functions of the module "Network" that socket events are handed to. The script host
/// implements it; each call returns false when the script function raised an error (which the host
/// has already reported).
/// </summary>
internal interface INetworkScriptCalls
{
    /// <summary><c>Network.OnSocket(code, value)</c>.</summary>
    bool OnSocket(int code, int value);

    /// <summary><c>Network.OnProtocolMessage(code, stream, inBackground)</c>.</summary>
    bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground);
}
