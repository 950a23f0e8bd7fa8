namespace Nimbo.Engine;

/// <summary>
/// A box given in the object's local space by <see cref="center"/> and <see cref="size"/>. In the world
/// it is an oriented box: placed, turned and scaled by the transform (a size or scale of 0 on an axis
/// gives a flat box, which rays still hit).
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.one;

    public override Bounds Bounds
    {
        get
        {
            GetWorldBox(out Vector3 worldCenter, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 half);
            Vector3 extents = Abs(axisX) * half.x + Abs(axisY) * half.y + Abs(axisZ) * half.z;
            return new Bounds(worldCenter, extents * 2f);
        }
    }

    protected override bool IntersectRay(Ray ray, out float distance, out Vector3 normal)
    {
        GetWorldBox(out Vector3 worldCenter, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 half);
        Vector3 toCenter = worldCenter - ray.origin;
        Vector3 direction = ray.direction;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        Vector3 enterNormal = -direction;
        distance = 0f;
        normal = Vector3.zero;

        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = i == 0 ? axisX : i == 1 ? axisY : axisZ;
            float h = half[i];
            float offset = Vector3.Dot(axis, toCenter);
            float speed = Vector3.Dot(axis, direction);
            if (MathF.Abs(speed) < 1e-9f)
            {
                // Parallel to this pair of faces: inside the slab or never in the box.
                if (MathF.Abs(offset) > h) return false;
                continue;
            }
            float near = (offset - MathF.Sign(speed) * h) / speed;
            float far = (offset + MathF.Sign(speed) * h) / speed;
            if (near > enter)
            {
                enter = near;
                enterNormal = speed > 0f ? -axis : axis;
            }
            if (far < exit) exit = far;
            if (enter > exit) return false;
        }
        if (exit < 0f) return false;
        if (enter < 0f)
        {
            distance = 0f;
            normal = -direction;
            return true;
        }
        distance = enter;
        normal = enterNormal;
        return true;
    }

    /// <summary>World centre, the three unit axes of the box and its half sizes along them.</summary>
    private void GetWorldBox(out Vector3 worldCenter, out Vector3 axisX, out Vector3 axisY, out Vector3 axisZ, out Vector3 half)
    {
        Transform t = Transform;
        Quaternion rotation = t.Rotation;
        Vector3 scale = t.LossyScale;
        worldCenter = t.TransformPoint(center);
        axisX = rotation * Vector3.right;
        axisY = rotation * Vector3.up;
        axisZ = rotation * Vector3.forward;
        half = Abs(Vector3.Scale(size, scale)) * 0.5f;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
