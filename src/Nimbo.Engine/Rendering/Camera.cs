namespace Nimbo.Engine;

/// <summary>
/// Draws the renderers on its <see cref="cullingMask"/> layers into the screen or <see cref="targetTexture"/>.
/// Cameras draw in <see cref="depth"/> order (then creation order). The camera looks down its transform's +z.
/// Screen coordinates are pixels with the origin at the bottom-left, +y up; viewport coordinates are 0..1
/// over the camera's <see cref="rect"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    /// <summary>Where on the target the camera draws, normalised (0,0 bottom-left to 1,1).</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture;

    private readonly List<ICameraDrawHook> _hooks = new();

    internal long sequence;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            foreach (Camera c in World.Current.Rendering.Cameras)
                if (c.IsActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in creation order.</summary>
    public static Camera[] AllCameras
        => World.HasCurrent ? World.Current.Rendering.Cameras.Where(c => c.IsActiveAndEnabled).ToArray() : Array.Empty<Camera>();

    public static int AllCamerasCount => AllCameras.Length;

    internal IReadOnlyList<ICameraDrawHook> DrawHooks => _hooks;

    public void AddDrawHook(ICameraDrawHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!_hooks.Contains(hook)) _hooks.Add(hook);
    }

    public bool RemoveDrawHook(ICameraDrawHook hook) => _hooks.Remove(hook);

    /// <summary>A hook every camera of the current world calls, after its own hooks.</summary>
    public static void AddGlobalDrawHook(ICameraDrawHook hook) => World.Current.Rendering.AddGlobalHook(hook);

    public static bool RemoveGlobalDrawHook(ICameraDrawHook hook) => World.HasCurrent && World.Current.Rendering.RemoveGlobalHook(hook);

    /// <summary>A source whose entries every camera of the current world draws among its renderers.</summary>
    public static void AddSortedDrawSource(ISortedDrawSource source) => World.Current.Rendering.AddSortedSource(source);

    public static bool RemoveSortedDrawSource(ISortedDrawSource source) => World.HasCurrent && World.Current.Rendering.RemoveSortedSource(source);

    /// <summary>Size of what the camera draws into: the target texture or the screen.</summary>
    public (int Width, int Height) TargetSize
        => !IsNullOrDestroyed(targetTexture) ? (targetTexture.Width, targetTexture.Height) : (Screen.Width, Screen.Height);

    /// <summary>The drawn area of the target in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            PixelRect r = GetPixelRect();
            return new Rect(r.X, r.Y, r.Width, r.Height);
        }
    }

    public int PixelWidth => GetPixelRect().Width;
    public int PixelHeight => GetPixelRect().Height;

    public float Aspect
    {
        get
        {
            PixelRect r = GetPixelRect();
            return r.Height > 0 ? (float)r.Width / r.Height : 1f;
        }
    }

    internal PixelRect GetPixelRect()
    {
        (int w, int h) = TargetSize;
        float x0 = Mathf.Clamp01(rect.x), y0 = Mathf.Clamp01(rect.y);
        float x1 = Mathf.Clamp01(rect.x + rect.width), y1 = Mathf.Clamp01(rect.y + rect.height);
        int px = (int)MathF.Round(x0 * w), py = (int)MathF.Round(y0 * h);
        int pw = Math.Max(0, (int)MathF.Round(x1 * w) - px), ph = Math.Max(0, (int)MathF.Round(y1 * h) - py);
        return new PixelRect(px, py, pw, ph);
    }

    /// <summary>World to view space: the camera at the origin looking down +z, no scale.</summary>
    public Matrix4x4 WorldToCameraMatrix => CameraToWorldMatrix.inverse;

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.one);

    public Matrix4x4 ProjectionMatrix => GetProjection(Aspect);

    internal Matrix4x4 GetProjection(float aspect)
    {
        float near = nearClipPlane, far = farClipPlane;
        if (!(far > near)) far = near + 0.01f;
        if (orthographic)
        {
            float h = orthographicSize, w = orthographicSize * aspect;
            return Matrix4x4.Ortho(-w, w, -h, h, near, far);
        }
        return Matrix4x4.Perspective(Mathf.Clamp(fieldOfView, 0.01f, 179f), aspect, Math.Max(near, 1e-5f), far);
    }

    // Points in view space for normalised device coordinates (-1..1) at view depth z.
    private Vector3 ViewPointAt(float ndcX, float ndcY, float z)
    {
        if (orthographic) return new Vector3(ndcX * orthographicSize * Aspect, ndcY * orthographicSize, z);
        float tan = MathF.Tan(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tan * Aspect * z, ndcY * tan * z, z);
    }

    private (float X, float Y) ScreenToNdc(Vector3 screen)
    {
        PixelRect r = GetPixelRect();
        float w = Math.Max(1, r.Width), h = Math.Max(1, r.Height);
        return ((screen.x - r.X) / w * 2f - 1f, (screen.y - r.Y) / h * 2f - 1f);
    }

    /// <summary>A ray from the near plane through a screen pixel (perspective: from the eye's direction; orthographic: along forward).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        (float nx, float ny) = ScreenToNdc(screenPoint);
        return NdcRay(nx, ny);
    }

    public Ray ViewportPointToRay(Vector3 viewportPoint) => NdcRay(viewportPoint.x * 2f - 1f, viewportPoint.y * 2f - 1f);

    private Ray NdcRay(float nx, float ny)
    {
        Quaternion rotation = Transform.Rotation;
        Vector3 eye = Transform.Position;
        Vector3 nearPoint = ViewPointAt(nx, ny, nearClipPlane);
        if (orthographic) return new Ray(eye + rotation * nearPoint, rotation * Vector3.forward);
        Vector3 direction = ViewPointAt(nx, ny, 1f);
        return new Ray(eye + rotation * nearPoint, rotation * direction);
    }

    /// <summary>Screen pixel of a world point; z is its distance in front of the camera along forward.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 vp = WorldToViewportPoint(position);
        PixelRect r = GetPixelRect();
        return new Vector3(r.X + vp.x * r.Width, r.Y + vp.y * r.Height, vp.z);
    }

    /// <summary>Viewport position (0..1 over the camera's rect) of a world point; z is its distance along forward.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 v = WorldToCameraMatrix.MultiplyPoint3x4(position);
        float nx, ny;
        if (orthographic)
        {
            nx = v.x / (orthographicSize * Aspect);
            ny = v.y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
            float z = MathF.Abs(v.z) < 1e-6f ? 1e-6f : v.z;
            nx = v.x / (z * tan * Aspect);
            ny = v.y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, v.z);
    }

    /// <summary>The world point under a screen pixel at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        (float nx, float ny) = ScreenToNdc(position);
        return Transform.Position + Transform.Rotation * ViewPointAt(nx, ny, position.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
        => Transform.Position + Transform.Rotation * ViewPointAt(position.x * 2f - 1f, position.y * 2f - 1f, position.z);

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        PixelRect r = GetPixelRect();
        return new Vector3(r.X + position.x * r.Width, r.Y + position.y * r.Height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        PixelRect r = GetPixelRect();
        return new Vector3((position.x - r.X) / Math.Max(1, r.Width), (position.y - r.Y) / Math.Max(1, r.Height), position.z);
    }

    /// <summary>Draws this camera now (outside the frame) into its <see cref="targetTexture"/>.</summary>
    public void Render()
    {
        if (IsNullOrDestroyed(targetTexture))
        {
            Log.Error($"Camera '{Name}'.Render needs a target texture.");
            return;
        }
        World.Current.Rendering.RenderCameraNow(this);
    }

    internal override void OnAttached() => World.Current.Rendering.AddCamera(this);

    internal override void OnDetached()
    {
        if (World.HasCurrent) World.Current.Rendering.RemoveCamera(this);
        _hooks.Clear();
    }
}
