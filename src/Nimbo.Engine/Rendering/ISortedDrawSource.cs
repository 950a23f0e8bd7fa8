namespace Nimbo.Engine;

/// <summary>
/// Draws that take their place among a camera's renderers by render queue, sorting layer and sorting
/// order (the UI toolkit's panels): for each camera the source lists its entries, then the camera draws
/// each one where its keys sort it. On equal keys renderers draw first, then entries in the order given.
/// </summary>
public interface ISortedDrawSource
{
    /// <summary>Adds the entries <paramref name="camera"/> draws.</summary>
    void CollectSortedDraws(Camera camera, SortedDrawList list);

    /// <summary>Draws the entry added with <paramref name="index"/>.</summary>
    void DrawSorted(RenderContext context, int index);
}
