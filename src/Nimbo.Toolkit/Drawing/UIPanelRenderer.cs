using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>Draws, for each camera, the panels on its culling layers by sorting order and depth.</summary>
internal sealed class UIPanelRenderer(UIWorldState state) : ICameraDrawHook
{
    public void OnCameraDraw(RenderContext context)
    {
        Camera? camera = context.Camera;
        if (camera is null) return;
        state.UpdatePanels();
        List<UIPanel> panels = state.Panels;
        for (int i = 0; i < panels.Count; i++)
        {
            UIPanel panel = panels[i];
            if (!panel.IsActiveAndEnabled || (camera.cullingMask & (1 << panel.SceneObject.Layer)) == 0) continue;
            panel.Draw(context);
        }
    }
}
