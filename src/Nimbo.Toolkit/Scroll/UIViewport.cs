using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// Confines its camera to the screen rectangle between two corner objects seen through a source camera
/// (the UI camera by default), so that a second camera can show a scrolling window inside the UI.
/// </summary>
[ScriptExport]
public class UIViewport : Behaviour
{
    /// <summary>The camera the corners are seen through; absent: the main camera.</summary>
    public Camera? sourceCamera;
    /// <summary>The window's top-left corner.</summary>
    public Transform? topLeft;
    /// <summary>The window's bottom-right corner.</summary>
    public Transform? bottomRight;

    private Camera? _camera;

    protected override void Awake() => _camera = SceneObject.GetComponent<Camera>();

    protected override void LateUpdate()
    {
        Camera? source = sourceCamera ?? Camera.Main;
        if (_camera is null || source is null || topLeft is null || bottomRight is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        Vector3 tl = source.WorldToScreenPoint(topLeft.Position);
        Vector3 br = source.WorldToScreenPoint(bottomRight.Position);
        float w = Screen.Width, h = Screen.Height;
        float xMin = MathF.Min(tl.x, br.x) / w, xMax = MathF.Max(tl.x, br.x) / w;
        float yMin = MathF.Min(tl.y, br.y) / h, yMax = MathF.Max(tl.y, br.y) / h;
        _camera.rect = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }
}
