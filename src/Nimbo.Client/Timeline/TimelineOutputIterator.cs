using System.Collections;
using Nimbo.Engine;
using Nimbo.Lua;

/// <summary>The scripts' enumerator over a timeline's outputs (<c>MoveNext()</c>, then <c>Current</c>).</summary>
[ScriptExport]
public sealed class TimelineOutputIterator : IEnumerator<PlayableBinding>
{
    private readonly PlayableBinding[] _outputs;
    private int _index = -1;

    internal TimelineOutputIterator(IEnumerable<PlayableBinding> outputs) => _outputs = outputs.ToArray();

    /// <summary>The output at the enumerator's position (a default binding before the first or after the last).</summary>
    public PlayableBinding Current => _index >= 0 && _index < _outputs.Length ? _outputs[_index] : default;

    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_index < _outputs.Length) _index++;
        return _index < _outputs.Length;
    }

    public void Reset() => _index = -1;

    public void Dispose() { }
}
