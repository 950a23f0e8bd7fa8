using Nimbo.Client.UI;
using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>
/// Uneven wrap-content demo: on its first frame it sets the content's creators, its sizes (A 100 x 200,
/// B 100 x 100, gaps 10) and then its arrangement, in the order a screen prepares a grid.
/// </summary>
public class Test : Behaviour
{
    internal static readonly Vector2 SizeA = new(100f, 200f);
    internal static readonly Vector2 SizeB = new(100f, 100f);
    internal const float Gap = 10f;
    internal static readonly int[] Arrangement = { 1, 3, 2, 5, 1, 2, 5, 9, 1, 16 };

    /// <summary>Kept for templates; not used.</summary>
    public UIMultiRowWrapContent? wrap;
    public UIUnevenWrapContent? unevenWrap;
    public Template? objA;
    public Template? objB;

    protected override void Start()
    {
        if (EngineObject.IsNullOrDestroyed(unevenWrap)) return;
        unevenWrap!.onCreateObjA = GetA;
        unevenWrap.onCreateObjB = GetB;
        unevenWrap.SetABSize(SizeA, SizeB, Gap, Gap);
        unevenWrap.SetBaseArrange(Arrangement);
    }

    public SceneObject GetA() => Copy(objA, "A");

    public SceneObject GetB() => Copy(objB, "B");

    // A missing template still gives the root an (empty) content object.
    private static SceneObject Copy(Template? template, string name)
        => EngineObject.IsNullOrDestroyed(template) ? new SceneObject(name) : template!.Instantiate();
}
