namespace Nimbo.Engine;

/// <summary>How a key eases into the next one: straight, held until the next key, or a cubic Bézier.</summary>
internal readonly record struct KeyCurve(KeyCurveKind Kind, float Cx1 = 0f, float Cy1 = 0f, float Cx2 = 1f, float Cy2 = 1f)
{
    public static KeyCurve Linear => new(KeyCurveKind.Linear);
    public static KeyCurve Stepped => new(KeyCurveKind.Stepped);

    /// <summary>The eased fraction 0..1 between this key and the next at the straight fraction <paramref name="t"/>.</summary>
    public float Ease(float t)
    {
        switch (Kind)
        {
            case KeyCurveKind.Stepped: return 0f;
            case KeyCurveKind.Linear: return t;
        }
        // The curve runs from (0, 0) to (1, 1) with its x strictly rising (control x in 0..1): find s with x(s) = t.
        float lo = 0f, hi = 1f, s = t;
        for (int i = 0; i < 24; i++)
        {
            s = (lo + hi) * 0.5f;
            if (Bezier(s, Cx1, Cx2) < t) lo = s; else hi = s;
        }
        return Bezier(s, Cy1, Cy2);
    }

    private static float Bezier(float s, float p1, float p2)
    {
        float u = 1f - s;
        return 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s;
    }
}

internal enum KeyCurveKind
{
    Linear,
    Stepped,
    Bezier,
}
