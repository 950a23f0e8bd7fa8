using Tessarin;

namespace Nimbo.Client.Tests.Net;

/// <summary>Stands in for the script module "Network": records each call; can fail chosen calls as a script error would.</summary>
internal sealed class RecordingScripts : INetworkScriptCalls
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();

    /// <summary>Calls (0-based) that report a script error.</summary>
    public HashSet<int> Failing { get; } = new();

    /// <summary>Runs inside OnProtocolMessage, as a script would.</summary>
    public Action<OctetsStream>? OnFrame { get; set; }

    public List<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    public bool OnSocket(int code, int value) => Record("OnSocket(" + code + ", " + value + ")");

    public bool OnProtocolMessage(int code, OctetsStream stream, bool inBackground)
    {
        int position = stream.Position;
        int type = stream.unmarshal_int();
        int length = stream.unmarshal_int();
        string body = length <= 64 ? Convert.ToHexString(stream.Data.GetBytes(), 8, length) : length + " bytes";
        stream.Position = position;
        OnFrame?.Invoke(stream);
        return Record("OnProtocolMessage(" + code + ", type=" + type + " body=" + body + " at " + position + ", " + inBackground + ")");
    }

    private bool Record(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
            return !Failing.Contains(_calls.Count - 1);
        }
    }
}
