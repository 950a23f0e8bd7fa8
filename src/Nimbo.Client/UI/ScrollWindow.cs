namespace Nimbo.Client.UI;

/// <summary>An item of a virtualised list with its extent along the scroll axis.</summary>
internal interface IBorderedItem
{
    float BorderStart { get; }
    float BorderEnd { get; }
}

/// <summary>The window computation the virtualised lists share.</summary>
internal static class ScrollWindow
{
    /// <summary>
    /// The first and last item inside the window [<paramref name="curLeft"/>, <paramref name="curRight"/>]
    /// of a list whose borders grow with the index, the window first clamped to the list's borders.
    /// </summary>
    public static (int Min, int Max) RangeAlongX<T>(IReadOnlyList<T> items, float curLeft, float curRight, float leftBorder, float rightBorder, float span)
        where T : IBorderedItem
    {
        float l = curLeft, r = curRight;
        if (l < leftBorder)
        {
            l = leftBorder;
            r = leftBorder + span;
        }
        if (r > rightBorder)
        {
            r = rightBorder;
            l = MathF.Max(rightBorder - span, leftBorder);
        }
        int count = items.Count;
        int min = 0;
        for (int i = 0; i < count; i++)
        {
            if (items[i].BorderEnd > l)
            {
                min = i;
                break;
            }
        }
        int max = count - 1;
        for (int i = min; i <= count - 2; i++)
        {
            if (items[i].BorderStart > r)
            {
                max = i - 1;
                break;
            }
        }
        return (min, max);
    }
}
