/*
 * Holds behaviours in an array and calls the one step chosen by the list's kind on them in slot
 * order. Each behaviour stores its own slot index, so Remove needs no search and only blanks the
 * entry. Compact later closes the gaps and rewrites the indexes; it shifts entries down, so
 * calling it from within a running step would make the loop pass some over.
 */
namespace Nimbo.Engine;

/// <summary>Behaviours of one optional step in creation order; removal leaves a hole until the next compaction.</summary>
internal sealed class BehaviourList
{
    public enum Kind { Update, Late, Fixed }

    private readonly Kind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public BehaviourList(Kind kind) { _kind = kind; }

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(b, _count);
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = GetSlot(b);
        // A slot of -1 means not in the list, so a second removal ends here without counting
        // another hole.
        if (slot < 0 || slot >= _count || _items[slot] != b) return;
        _items[slot] = null;
        SetSlot(b, -1);
        _holes++;
    }

    /// <summary>Calls the step on every started, enabled behaviour on an active object. Later additions wait for the next frame.</summary>
    public void Run()
    {
        // Array and count are captured first, so an Add made by a step does not extend this pass,
        // even if it grows the array.
        Behaviour?[] items = _items;
        int n = _count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = items[i];
            if (b is null || !b.started || !b.enableCalled) continue;
            try
            {
                switch (_kind)
                {
                    case Kind.Update: b.Update(); break;
                    case Kind.Late: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Behaviour? b = _items[r];
            if (b is null) continue;
            SetSlot(b, w);
            _items[w++] = b;
        }
        // For A, hole, C the write index ends at 2; clearing the tail drops the leftover second
        // reference to C.
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private int GetSlot(Behaviour b) => _kind switch { Kind.Update => b.updateSlot, Kind.Late => b.lateSlot, _ => b.fixedSlot };

    private void SetSlot(Behaviour b, int slot)
    {
        switch (_kind)
        {
            case Kind.Update: b.updateSlot = slot; break;
            case Kind.Late: b.lateSlot = slot; break;
            default: b.fixedSlot = slot; break;
        }
    }
}
