using System.Globalization;
using Nimbo.Client.UI;
using Nimbo.Engine;

namespace Nimbo.Client.Demos;

/// <summary>
/// Camera-grid demo: on the first frame at which its frame counter passes 100 it prepares the grid the
/// way a screen does (reset, item callback, arrangement), once; each item gets a copy of
/// <see cref="objA"/> (table entry 1) or <see cref="objB"/> (any other entry).
/// </summary>
public class MultiTest : Behaviour
{
    internal const int StartFrame = 100;
    internal static readonly double[] Arrangement = { 1, 3, 2, 5, 1, 2, 5, 9, 1 };
    private const string NoEntryMessage = "MultiTest: no table entry for item ";

    public UIMultiCameraGrid? grid;
    public int[] num;
    public Template? objA;
    public Template? objB;
    public int index;
    public bool b;

    public MultiTest()
    {
        num = new[] { 1, 2, 2, 2, 1, 1, 2, 2, 2, 2, 2, 1, 2, 2, 1, 1, 1, 1, 1, 9, 9, 9, 9, 9, 9, 9, 9, 9, 1 };
    }

    protected override void Update()
    {
        index += 1;
        if (b || index <= StartFrame) return;
        b = true;
        if (EngineObject.IsNullOrDestroyed(grid)) return;
        grid!.ResetScroll();
        grid.OnInitializeItemDele = OnItem;
        grid.SetBaseArrange(Arrangement);
    }

    /// <summary>Fills an empty item root with a copy of the item's template.</summary>
    public void OnItem(Transform root, int index)
    {
        if (root.ChildCount > 0) return;
        if (index < 0 || index >= num.Length)
        {
            Log.Error(NoEntryMessage + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Template? template = num[index] == 1 ? objA : objB;
        if (EngineObject.IsNullOrDestroyed(template)) return;
        SceneObject copy = template!.Instantiate(root);
        copy.Transform.LocalScale = Vector3.one;
    }
}
