using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Carousel rows: scales the item by its horizontal distance from its fourth ancestor (full size at the
/// centre, shrinking by a fifth per unit) and orders its panel by the result. The tween factor is unused.
/// </summary>
/// <remarks>
/// The template provides at least four ancestors, a panel on this object and at least three children,
/// each with a first child; the first children of children 1 and 2 show only off-centre.
/// </remarks>
public sealed class ScaleFromTransf : UIValueTweener<Vector3>
{
    internal const float FrontScale = 0.916f;
    internal const float MiddleScale = 0.7561416f;

    /// <summary>Asks the nearest table above to reposition after every step.</summary>
    public bool updateTable;
    public UITexture? mTexture;
    public Transform? tf;

    private Transform? mTrans;

    public ScaleFromTransf() : base(Vector3.one, Vector3.one) { }

    private Transform CachedTransform => mTrans ??= Transform;

    /// <summary>The local scale.</summary>
    public override Vector3 value
    {
        get => CachedTransform.LocalScale;
        set => CachedTransform.LocalScale = value;
    }

    protected override void OnUpdate(float factor, bool isFinished)
    {
        Transform own = CachedTransform;
        Transform centre = own.Parent!.Parent!.Parent!.Parent!;
        float dx = own.Position.x - centre.Position.x;
        float k = 1f - MathF.Abs(dx) / 5f;
        own.LocalScale = from * k;

        float y = own.LocalScale.y;
        UIPanel panel = SceneObject.GetComponent<UIPanel>()!;
        if (y > FrontScale)
        {
            panel.Depth = 26;
            SetMarksActive(own, false);
        }
        else if (y > MiddleScale && y < FrontScale)
        {
            panel.Depth = 25;
            SetMarksActive(own, true);
        }
        else
        {
            panel.Depth = 24;
        }

        RepositionTable(ref updateTable);
    }

    private static void SetMarksActive(Transform own, bool active)
    {
        own.GetChild(1).GetChild(0).SceneObject.SetActive(active);
        own.GetChild(2).GetChild(0).SceneObject.SetActive(active);
    }
}
