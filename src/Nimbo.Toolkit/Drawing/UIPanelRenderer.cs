using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// Draws, for each camera, the panels on its culling layers by sorting order and depth, each in the
/// transparent queue at its sorting order among the camera's renderers (so effects and skeletons with a
/// sorting order between two panels' draw between them).
/// </summary>
internal sealed class UIPanelRenderer(UIWorldState state) : ISortedDrawSource
{
    private readonly List<UIPanel> _collected = new();

    public void CollectSortedDraws(Camera camera, SortedDrawList list)
    {
        _collected.Clear();
        state.UpdatePanels();
        List<UIPanel> panels = state.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            UIPanel panel = panels[i];
            if (!panel.IsActiveAndEnabled || (camera.cullingMask & (1 << panel.SceneObject.Layer)) == 0) continue;
            list.Add(Shader.TransparentQueue, 0, panel.SortingOrder, _collected.Count);
            _collected.Add(panel);
        }
    }

    public void DrawSorted(RenderContext context, int index)
    {
        if ((uint)index >= (uint)_collected.Count) return;
        UIPanel panel = _collected[index];
        if (!panel.IsDestroyed && panel.IsActiveAndEnabled) panel.Draw(context);
    }
}
