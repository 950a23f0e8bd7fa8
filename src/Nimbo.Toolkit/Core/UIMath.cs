using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Geometry and spring helpers shared by the widgets and the controls.</summary>
[ScriptExport]
public static class UIMath
{
    /// <summary>The fraction of the way a spring of <paramref name="strength"/> covers in <paramref name="deltaTime"/> (0..1).</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (!(deltaTime > 0f) || !(strength > 0f)) return 0f;
        return 1f - MathF.Exp(-strength * deltaTime);
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime)
        => from + (to - from) * SpringLerp(strength, deltaTime);

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime)
        => Vector2.LerpUnclamped(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime)
        => Vector3.LerpUnclamped(from, to, SpringLerp(strength, deltaTime));

    /// <summary>
    /// Lets a velocity (units per second) die out exponentially at <paramref name="strength"/> per second
    /// over <paramref name="deltaTime"/> and returns the distance it covered meanwhile.
    /// </summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (!(deltaTime > 0f)) return Vector3.zero;
        if (!(strength > 0f))
            return velocity * deltaTime;
        float keep = MathF.Exp(-strength * deltaTime);
        Vector3 travelled = velocity * ((1f - keep) / strength);
        velocity *= keep;
        return travelled;
    }

    /// <summary>
    /// Release momentum of a scroll view: the velocity moves toward zero by the frame time times
    /// <paramref name="deltaTime"/> (a rate), and the content moves by twice what is left.
    /// <paramref name="strength"/> is not used.
    /// </summary>
    public static Vector3 SpringLerpDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        velocity = Vector3.Lerp(velocity, Vector3.zero, Time.DeltaTime * deltaTime);
        return velocity * 2f;
    }

    /// <summary>
    /// The offset that moves a rectangle (min, max) inside an area; a rectangle larger than the area is
    /// kept covering it instead.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        Vector2 offset = Vector2.zero;
        float contentX = maxRect.x - minRect.x, contentY = maxRect.y - minRect.y;
        float areaX = maxArea.x - minArea.x, areaY = maxArea.y - minArea.y;
        if (contentX > areaX)
        {
            float diff = contentX - areaX;
            minArea.x -= diff;
            maxArea.x += diff;
        }
        if (contentY > areaY)
        {
            float diff = contentY - areaY;
            minArea.y -= diff;
            maxArea.y += diff;
        }
        if (minRect.x < minArea.x) offset.x += minArea.x - minRect.x;
        if (maxRect.x > maxArea.x) offset.x -= maxRect.x - maxArea.x;
        if (minRect.y < minArea.y) offset.y += minArea.y - minRect.y;
        if (maxRect.y > maxArea.y) offset.y -= maxRect.y - maxArea.y;
        return offset;
    }

    /// <summary>The world-space box around every active, enabled widget under <paramref name="root"/> (itself included).</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform? root)
    {
        if (root is null) return new Bounds(Vector3.zero, Vector3.zero);
        bool any = false;
        Vector3 min = default, max = default;
        foreach (UIWidget w in root.SceneObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.Enabled) continue;
            foreach (Vector3 corner in w.WorldCorners) Include(ref any, ref min, ref max, corner);
        }
        return ToBounds(any, min, max, root.Position);
    }

    /// <summary>
    /// The box around every active, enabled widget under <paramref name="content"/>, in the local space of
    /// <paramref name="relativeTo"/>.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content)
    {
        ArgumentNullException.ThrowIfNull(relativeTo);
        ArgumentNullException.ThrowIfNull(content);
        Matrix4x4 toLocal = relativeTo.WorldToLocalMatrix;
        bool any = false;
        Vector3 min = default, max = default;
        foreach (UIWidget w in content.SceneObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.Enabled) continue;
            foreach (Vector3 corner in w.WorldCorners) Include(ref any, ref min, ref max, toLocal.MultiplyPoint3x4(corner));
        }
        return ToBounds(any, min, max, toLocal.MultiplyPoint3x4(content.Position));
    }

    public static Bounds CalculateRelativeWidgetBounds(Transform content) => CalculateRelativeWidgetBounds(content, content);

    private static void Include(ref bool any, ref Vector3 min, ref Vector3 max, Vector3 p)
    {
        if (!any) { min = max = p; any = true; return; }
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    private static Bounds ToBounds(bool any, Vector3 min, Vector3 max, Vector3 fallback)
    {
        if (!any) return new Bounds(fallback, Vector3.zero);
        return new Bounds((min + max) * 0.5f, max - min);
    }
}
