namespace Nimbo.Engine;

/// <summary>The entries <see cref="ISortedDrawSource"/>s add for one camera.</summary>
public sealed class SortedDrawList
{
    internal struct Entry
    {
        public ISortedDrawSource Source;
        public int Index;
        public int Queue;
        public int SortingLayerID;
        public int SortingOrder;
        public int Sequence;
    }

    internal readonly List<Entry> entries = new();
    private ISortedDrawSource? _current;

    internal void Begin(ISortedDrawSource source) => _current = source;

    internal void End() => _current = null;

    internal void Clear() => entries.Clear();

    /// <summary>An entry drawn in the place of a renderer with this render queue, sorting layer and order.</summary>
    public void Add(int queue, int sortingLayerID, int sortingOrder, int index)
    {
        ISortedDrawSource source = _current ?? throw new InvalidOperationException("Entries are added while a camera collects them.");
        entries.Add(new Entry
        {
            Source = source, Index = index, Queue = queue, SortingLayerID = sortingLayerID, SortingOrder = sortingOrder,
            Sequence = entries.Count,
        });
    }
}
