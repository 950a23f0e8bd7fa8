using System.Collections;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>The numbers read from a share code, one per <see cref="MoveNext"/>.</summary>
[ScriptExport(Module = "Tessarin")]
public sealed class CardCodeEnumerator : IEnumerator<int>
{
    private readonly int[] _numbers;
    private int _index = -1;

    internal CardCodeEnumerator(int[] numbers) { _numbers = numbers; }

    /// <summary>The number reached by the last successful <see cref="MoveNext"/>; 0 before the first and after the end.</summary>
    public int Current => _index >= 0 && _index < _numbers.Length ? _numbers[_index] : 0;

    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_index < _numbers.Length) _index++;
        return _index < _numbers.Length;
    }

    public void Reset() => _index = -1;

    public void Dispose() { }
}
