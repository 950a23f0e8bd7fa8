using System.Globalization;
using Nimbo.Engine;
using Nimbo.Toolkit;
using Tessarin;
using VT_Studio;

namespace Nimbo.Client.UI;

/// <summary>A debugging aid: when created, lists (as errors) every panel at or below its object by sorting order, then depth.</summary>
public class UIPanelChecker : Behaviour
{
    /// <summary>One panel found: its sorting order, depth and path from the checker's object.</summary>
    [Serializable]
    public class UIPanelInfo
    {
        public int sortOrder = -1;
        public int depth = -1;
        public string path = "";
    }

    public List<UIPanelInfo> infoList = new();

    protected override void Awake()
    {
        infoList.Clear();
        Collect(Transform);
        infoList = infoList.OrderBy(i => i.sortOrder).ThenBy(i => i.depth).ToList();
        foreach (UIPanelInfo info in infoList)
        {
            VT_Debug.LogError("sortOrder = " + info.sortOrder.ToString(CultureInfo.InvariantCulture)
                + ", depth = " + info.depth.ToString(CultureInfo.InvariantCulture) + ", path = " + info.path);
        }
    }

    private void Collect(Transform node)
    {
        if (node.SceneObject.GetComponent<UIPanel>() is { } panel)
            infoList.Add(new UIPanelInfo { sortOrder = panel.SortingOrder, depth = panel.Depth, path = node.GetPathTo(Transform) });
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i));
    }
}
