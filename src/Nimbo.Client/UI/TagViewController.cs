using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Lays the tabs under its widget (its children, one widget each) out in a row across the widget's
/// width fixed at creation: when the row fits, the tabs that are not standard share what the standard
/// ones leave; when it does not, only the standard tabs are laid out, sharing the width equally.
/// Tabs are placed by their centres on the widget's vertical middle.
/// </summary>
[ScriptExport]
public class TagViewController : Behaviour
{
    /// <summary>Kept for the scripts; the layout does not read it.</summary>
    public bool containsInActive;

    /// <summary>The gap between neighbouring tabs.</summary>
    public float itemInterval;

    /// <summary>The gap before the first and after the last tab.</summary>
    public float edgeInterval;

    /// <summary>When set, creation skips the set-up.</summary>
    [TemplateField] internal bool init;

    internal readonly List<UIWidget> widgetList = new();
    internal readonly List<UIWidget> activeWidgetList = new();
    internal float width;
    internal UIWidget? widget;

    protected override void Awake() => Init();

    internal void Init()
    {
        if (init) return;
        widget = GetComponent<UIWidget>();
        if (widget is null)
        {
            Log.Error("缺少UIwidget");
            return;
        }
        width = widget.Width;
        Reset();
    }

    /// <summary>Collects the tab widgets again from the children (active or not) and lays them out with no standard tab.</summary>
    public void Reset()
    {
        widgetList.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            UIWidget? tab = Transform.GetChild(i).GetComponent<UIWidget>();
            if (tab is null)
            {
                Log.Error("缺少UIwidget");
                return;
            }
            widgetList.Add(tab);
        }
        UpdateWithStanddard(null);
    }

    /// <summary>
    /// Lays the active tabs out; the <paramref name="standard"/> tabs keep their widths while the row fits
    /// (the others share the rest), and are the only ones laid out when it does not.
    /// </summary>
    public void UpdateWithStanddard(UIWidget[]? standard)
    {
        standard ??= Array.Empty<UIWidget>();
        activeWidgetList.Clear();
        foreach (UIWidget tab in widgetList)
            if (!EngineObject.IsNullOrDestroyed(tab) && tab.SceneObject.ActiveSelf) activeWidgetList.Add(tab);

        var standardSet = new HashSet<UIWidget>(ReferenceEqualityComparer.Instance);
        float sum = 0f;
        foreach (UIWidget? tab in standard)
        {
            if (tab is not null && activeWidgetList.Contains(tab))
            {
                if (standardSet.Add(tab)) sum += tab.Width;
            }
            else
            {
                Log.Error("_______wtsItemName  " + (tab?.Name ?? "null") + "       No     contains");
            }
        }

        int s = standard.Length;
        int n = activeWidgetList.Count;
        float need = sum + 2f * edgeInterval + itemInterval * (n - 1);
        if (need <= width)
        {
            int others = n - standardSet.Count;
            if (others > 0)
            {
                int share = (int)((width - sum - 2f * edgeInterval - itemInterval * (n - 1)) / others);
                foreach (UIWidget tab in activeWidgetList)
                    if (!standardSet.Contains(tab)) tab.SetDimensions(share, tab.Height);
            }
        }
        else
        {
            for (int i = activeWidgetList.Count - 1; i >= 0; i--)
            {
                UIWidget tab = activeWidgetList[i];
                if (standardSet.Contains(tab))
                    tab.SetDimensions((int)((width - (2f * edgeInterval + itemInterval * s)) / s), tab.Height);
                else
                    activeWidgetList.RemoveAt(i);
            }
        }

        Vector3 begin = CalculateBeginPos();
        float x = begin.x + edgeInterval;
        foreach (UIWidget tab in activeWidgetList)
        {
            float half = tab.Width / 2f;
            x += half;
            tab.Transform.LocalPosition = new Vector3(x, begin.y, 0f);
            x += half + itemInterval;
        }
    }

    public void SetEdgeInterval(float interval)
    {
        edgeInterval = interval;
        Reset();
    }

    public void SetItemInterval(float interval)
    {
        itemInterval = interval;
        Reset();
    }

    /// <summary>The left-middle point of the own widget relative to its pivot.</summary>
    internal Vector3 CalculateBeginPos()
    {
        if (widget is null) return Vector3.zero;
        Vector2 offset = widget.PivotOffset;
        float w = widget.Width, h = widget.Height;
        return new Vector3(-w * offset.x, h * (0.5f - offset.y), 0f);
    }
}
