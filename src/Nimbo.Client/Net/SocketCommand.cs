using VT_Studio;

namespace Tessarin;

/// <summary>
/// The command of "DispatchMessage": hands one socket event to the scripts. A (code, value) pair goes
/// to <c>Network.OnSocket(code, value)</c> with the 16-bit value read from the pair's buffer; an
/// <see cref="OctetsEvent"/> to <c>Network.OnProtocolMessage(104, stream, inBackground)</c>. A message
/// without a body does nothing; any other body throws <see cref="InvalidCastException"/>.
/// </summary>
public sealed class SocketCommand : ControllerCommand, IStatelessCommand
{
    public override void Execute(IMessage note)
    {
        ArgumentNullException.ThrowIfNull(note);
        switch (note.Body)
        {
            case null:
                return;
            case KeyValuePair<int, ByteBuffer> pair:
            {
                int value = new ByteBuffer(pair.Value.ToBytes()).ReadShort();
                INetworkScriptCalls? scripts = Scripts("Network.OnSocket");
                if (scripts is not null && !scripts.OnSocket(pair.Key, value)) throw new ScriptCallFailedException("Network.OnSocket");
                return;
            }
            case OctetsEvent frame:
            {
                INetworkScriptCalls? scripts = Scripts("Network.OnProtocolMessage");
                if (scripts is not null && !scripts.OnProtocolMessage(frame.protoId, frame.oc, frame.inBackground))
                    throw new ScriptCallFailedException("Network.OnProtocolMessage");
                return;
            }
            default:
                throw new InvalidCastException("DispatchMessage carries a " + note.Body.GetType().FullName + ", not a socket event.");
        }
    }

    private static INetworkScriptCalls? Scripts(string function)
    {
        INetworkScriptCalls? scripts = NetworkManager.ScriptCalls;
        if (scripts is null) VT_Debug.LogWarning(function + " not called: no script state is bound to the network manager");
        return scripts;
    }
}
