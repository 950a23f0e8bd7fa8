using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>Sets a UI element's alpha, local position, scale and rotation once, on its first frame, each only when switched on.</summary>
public class UIInit : Behaviour
{
    private const string MissingElementMessage = "【UIInit】需要初始化的组件对象为空：";

    public UIRect? uiRect;
    public bool isUsedAlpha = true;
    public float alpha = 0.03f;
    public bool isUsedPosition;
    public Vector3 position = Vector3.zero;
    public bool isUsedScale;
    public Vector3 scale = Vector3.one;
    public bool isUsedRotation;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation = Vector3.zero;

    protected override void Start()
    {
        if (EngineObject.IsNullOrDestroyed(uiRect))
        {
            Log.Error(MissingElementMessage + Name);
            return;
        }
        UIRect element = uiRect!;
        if (isUsedAlpha) element.Alpha = alpha;
        if (isUsedPosition) element.Transform.LocalPosition = position;
        if (isUsedScale) element.Transform.LocalScale = scale;
        if (isUsedRotation) element.Transform.LocalRotation = Quaternion.Euler(rotation);
    }
}
