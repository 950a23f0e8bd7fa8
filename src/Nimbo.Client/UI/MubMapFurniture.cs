using Nimbo.Engine;

namespace Nimbo.Client.UI;

/// <summary>A piece of furniture on the home map: on its first frame its colliders move to its floor's depth.</summary>
public class MubMapFurniture : MubMapItem
{
    /// <summary>Template data: the floor the furniture stands on.</summary>
    public int colliderFloor = -1;

    protected override void Start()
    {
        float z = offsetFloor * colliderFloor;
        foreach (BoxCollider box in GetComponents<BoxCollider>())
            box.center = new Vector3(box.center.x, box.center.y, z);
    }
}
