/*
 * Start picks a source transform by followType, either the static one shared by all instances or
 * this instance's own transAim, then writes the source's local values onto this object.
 */
using Nimbo.Engine;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>Copies a target's local position, rotation and scale once, on its first frame.</summary>
public class TransFollower : Behaviour
{
    public enum FollowType
    {
        COMBAT_ROTATE = 0,
        CUSTOM = 1,
    }

    internal const string CombatRotatePath = "UI Root/CombatRoot/Rotate";
    private const string NoTargetMessage = "没有目标的 TransFollower ：";
    private const string UnknownTypeMessage = "未实现的 followType = ";

    /// <summary>The combat rotation transform, looked up once and kept while it lives.</summary>
    public static Transform? transCombatRotate;

    public FollowType followType;
    public Transform? transAim;

    protected override void Start()
    {
        Transform? target;
        switch (followType)
        {
            case FollowType.COMBAT_ROTATE:
                // A destroyed cached transform is looked up again; a failed lookup leaves null, so
                // the next instance to start searches again.
                if (EngineObject.IsNullOrDestroyed(transCombatRotate)) transCombatRotate = SceneObject.Find(CombatRotatePath)?.Transform;
                target = transCombatRotate;
                break;
            case FollowType.CUSTOM:
                if (EngineObject.IsNullOrDestroyed(transAim))
                {
                    VT_Debug.LogError(NoTargetMessage + Name);
                    return;
                }
                target = transAim;
                break;
            default:
                VT_Debug.LogError(UnknownTypeMessage + followType.ToString());
                // After the error, an unknown value still falls back to transAim, so the copy goes
                // ahead if that is alive.
                target = transAim;
                break;
        }
        if (EngineObject.IsNullOrDestroyed(target)) return;
        // Local values are relative to each parent, so the two objects coincide in the world only
        // if their parents' transforms match.
        Transform.LocalPosition = target!.LocalPosition;
        Transform.LocalRotation = target.LocalRotation;
        Transform.LocalScale = target.LocalScale;
    }
}
