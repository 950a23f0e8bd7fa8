using Nimbo.Engine;

namespace Tessarin;

/// <summary>
/// After every frame's updates, takes the local position of <see cref="aim"/> plus <see cref="offset"/>
/// (local z held at 0) and the local rotation of <see cref="aim"/>. Without an aim it stays put.
/// </summary>
public class FollowMover : Behaviour
{
    /// <summary>Kept from the content; the mover does not read it.</summary>
    public int type;

    public Vector3 offset;

    public Transform? aim;

    protected override void LateUpdate()
    {
        if (IsNullOrDestroyed(aim)) return;
        Vector3 position = aim.LocalPosition + offset;
        position.z = 0f;
        Transform.LocalPosition = position;
        Transform.LocalRotation = aim.LocalRotation;
    }
}
