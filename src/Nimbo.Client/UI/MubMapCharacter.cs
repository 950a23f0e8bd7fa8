using Nimbo.Engine;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>
/// A character on the home map: its collider's depth is staggered by floor and by character index, so
/// that of overlapping characters the touch hits the one in front.
/// </summary>
public class MubMapCharacter : MubMapItem
{
    /// <summary>Collider depth per character index; seven characters (0 to 6) fit in one floor step.</summary>
    public const float offsetChar = -0.001f;

    private const int MaxCharacterIndex = 6;

    public int colliderFloor = -1;

    /// <summary>Template data: the character's collider.</summary>
    public BoxCollider? charCollider;

    public override void SetFloor(int floor)
    {
        colliderFloor = floor;
        if (IsNullOrDestroyed(charCollider))
        {
            VT_Debug.LogError("没有collider，该character有问题，obj = " + Name);
            return;
        }
        Vector3 center = charCollider.center;
        charCollider.center = new Vector3(center.x, center.y, offsetFloor * floor + offsetChar * itemIndex);
        if (itemIndex > MaxCharacterIndex) VT_Debug.LogError("家园中，角色个数大于6个，违背策划约定，请找策划");
    }
}
