using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>The child listing the grid and the table lay out.</summary>
internal static class LayoutChildren
{
    /// <summary>
    /// The children of <paramref name="parent"/> that take a place (all, or the active ones with
    /// <paramref name="hideInactive"/>), in layout order: as they stand, or sorted stably by name,
    /// by x, by y (top first) or by <paramref name="custom"/>.
    /// </summary>
    public static List<Transform> List(Transform parent, bool hideInactive, UIGrid.Sorting sorting, Comparison<Transform>? custom)
    {
        var list = new List<Transform>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform t = parent.GetChild(i);
            if (!hideInactive || t.SceneObject.ActiveInHierarchy) list.Add(t);
        }
        if (sorting != UIGrid.Sorting.None)
        {
            Comparison<Transform>? compare = sorting switch
            {
                UIGrid.Sorting.Alphabetic => static (a, b) => string.CompareOrdinal(a.Name, b.Name),
                UIGrid.Sorting.Horizontal => static (a, b) => a.LocalPosition.x.CompareTo(b.LocalPosition.x),
                UIGrid.Sorting.Vertical => static (a, b) => b.LocalPosition.y.CompareTo(a.LocalPosition.y),
                _ => custom,
            };
            if (compare is not null) StableSort(list, compare);
        }
        return list;
    }

    private static void StableSort(List<Transform> list, Comparison<Transform> compare)
    {
        Transform[] sorted = list.Select((t, i) => (t, i)).OrderBy(p => p, Comparer<(Transform t, int i)>.Create((a, b) =>
        {
            int c = compare(a.t, b.t);
            return c != 0 ? c : a.i.CompareTo(b.i);
        })).Select(p => p.t).ToArray();
        list.Clear();
        list.AddRange(sorted);
    }
}
