using Nimbo.Engine;

namespace Tessarin;

/// <summary>A billboard about the vertical axis: every frame the object turns to face the main camera, keeping level.</summary>
public class SceneEdit : Behaviour
{
    public const string CameraTag = "MainCamera";

    public SceneObject? cameraToLookAt;

    protected override void Awake() => cameraToLookAt = SceneObject.FindWithTag(CameraTag);

    protected override void Update()
    {
        if (IsNullOrDestroyed(cameraToLookAt)) return;
        Vector3 camera = cameraToLookAt.Transform.Position;
        Transform.LookAt(new Vector3(camera.x, Transform.Position.y, camera.z));
    }
}
