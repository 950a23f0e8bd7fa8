using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>
/// The top of a UI tree: scales itself so that <see cref="ActiveHeight"/> UI units fill the screen
/// height (a UI camera below it with orthographic size 1 then shows one unit per UI pixel).
/// Constrained scaling fits a manual height, a manual width, or both (whichever is tighter).
/// </summary>
/// <remarks>Subclasses run their own first-frame work by overriding <see cref="Start"/> and calling the base.</remarks>
[ScriptExport]
public class UIRoot : Behaviour
{
    public enum Scaling
    {
        /// <summary>One UI unit per screen pixel, between the minimum and maximum height.</summary>
        Flexible,
        /// <summary>The manual size fills the screen (by <see cref="fitWidth"/> and <see cref="fitHeight"/>).</summary>
        Constrained,
        /// <summary>Constrained as well: the game was laid out for phones.</summary>
        ConstrainedOnMobiles,
    }

    public Scaling scalingStyle = Scaling.Constrained;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;

    /// <summary>Vertical field of view of a perspective UI camera placed by <see cref="PerspectiveCameraDistance"/>.</summary>
    public const float PerspectiveFieldOfView = 60f;

    /// <summary>The roots of the current world.</summary>
    public static IReadOnlyList<UIRoot> List => UIWorldState.CurrentOrNull?.Roots ?? (IReadOnlyList<UIRoot>)Array.Empty<UIRoot>();

    /// <summary>The UI height the screen shows, in UI units.</summary>
    public int ActiveHeight
    {
        get
        {
            int screenHeight = Math.Max(1, Screen.Height), screenWidth = Math.Max(1, Screen.Width);
            if (scalingStyle == Scaling.Flexible) return Math.Clamp(screenHeight, Math.Max(1, minimumHeight), Math.Max(minimumHeight, maximumHeight));
            float aspect = (float)screenWidth / screenHeight;
            int height = Math.Max(1, manualHeight);
            float width = Math.Max(1, manualWidth);
            if (fitWidth && fitHeight)
            {
                float initial = width / height;
                return aspect < initial ? Mathf.RoundToInt(width / aspect) : height;
            }
            if (fitWidth) return Mathf.RoundToInt(width / aspect);
            return height;
        }
    }

    /// <summary>UI units per screen pixel.</summary>
    public float PixelSizeAdjustment => (float)ActiveHeight / Math.Max(1, Screen.Height);

    /// <summary>
    /// Distance in UI units from the UI plane at which a perspective camera of <see cref="PerspectiveFieldOfView"/>
    /// sees exactly the active height: height × cos 30°.
    /// </summary>
    public float PerspectiveCameraDistance => ActiveHeight * 0.8660254f;

    /// <summary>The root above <paramref name="transform"/>, or null.</summary>
    public static UIRoot? Find(Transform? transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<UIRoot>() is { } root) return root;
        return null;
    }

    /// <summary>Applies the scale for the current screen.</summary>
    public void UpdateScale()
    {
        float s = 2f / ActiveHeight;
        Vector3 scale = Transform.LocalScale;
        if (MathF.Abs(scale.x - s) > 1e-9f || MathF.Abs(scale.y - s) > 1e-9f || MathF.Abs(scale.z - s) > 1e-9f)
            Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>
    /// Builds "UI Root" on <paramref name="layer"/> with a child "Camera" carrying a camera and a
    /// <see cref="UICamera"/>: orthographic (size 1), or perspective at <see cref="PerspectiveCameraDistance"/>.
    /// </summary>
    public static UIRoot Create(int layer, bool perspective = false, string name = "UI Root")
    {
        var rootObject = new SceneObject(name) { Layer = layer };
        UIRoot root = rootObject.AddComponent<UIRoot>();
        root.UpdateScale();
        var cameraObject = new SceneObject("Camera") { Layer = layer };
        cameraObject.Transform.SetParent(rootObject.Transform, false);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.cullingMask = 1 << layer;
        camera.clearFlags = CameraClearFlags.Depth;
        camera.depth = 1f;
        if (perspective)
        {
            camera.orthographic = false;
            camera.fieldOfView = PerspectiveFieldOfView;
            camera.nearClipPlane = 0.1f;
            camera.farClipPlane = 10f;
            cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -root.PerspectiveCameraDistance);
        }
        else
        {
            camera.orthographic = true;
            camera.orthographicSize = 1f;
            camera.nearClipPlane = -10f;
            camera.farClipPlane = 10f;
        }
        cameraObject.AddComponent<UICamera>();
        return root;
    }

    protected override void Awake()
    {
        UIToolkit.Initialize();
        UpdateScale();
    }

    protected override void OnEnable()
    {
        List<UIRoot> roots = UIWorldState.Current.Roots;
        if (!roots.Contains(this)) roots.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => UIWorldState.CurrentOrNull?.Roots.Remove(this);

    /// <summary>First frame: the scale for the screen. Subclasses decide their fitting first, then call this.</summary>
    protected override void Start() => UpdateScale();

    protected override void Update() => UpdateScale();
}
