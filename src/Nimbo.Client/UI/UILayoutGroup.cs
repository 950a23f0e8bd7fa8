using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Lays its elements (widgets and nested groups, template data) out in one run along an axis: the
/// first element leftmost (horizontal) or on top (vertical), the whole run placed so that
/// <see cref="pivot"/> of its box lies at the group's origin, each element aligned across the axis by
/// the same pivot. Re-lays itself when a label among its elements changes its text or a nested group
/// refreshes; raises <see cref="onRefresh"/> after every refresh and when it is disabled.
/// </summary>
[ScriptExport]
public abstract class UILayoutGroup : Behaviour
{
    /// <summary>Raised after the group laid itself out, and when it is disabled.</summary>
    [ScriptExport]
    public delegate void OnRefresh();

    /// <summary>One entry of the run; the widget wins when both a widget and a group are set.</summary>
    [Serializable]
    public sealed class Element
    {
        public UIWidget? widget;
        public UILayoutGroup? group;
        /// <summary>Use <see cref="interval"/> instead of the group's base interval.</summary>
        public bool customInterval;
        /// <summary>The gap between this element and the valid element before it.</summary>
        public float interval;
    }

    /// <summary>Refreshes nested more deeply than this are taken for a loop in the element lists and dropped.</summary>
    internal const int MaxRefreshDepth = 16;

    /// <summary>The gap before every element that has no custom interval.</summary>
    public float BaseInterval;

    /// <summary>The point of the laid-out box that lies at the group's origin.</summary>
    public UIWidget.Pivot pivot = UIWidget.Pivot.Center;

    [ScriptHidden]
    public List<Element> elementList = new();

    public OnRefresh? onRefresh;

    private UILabel.OnTextChanged? _textChangedHandler;
    private OnRefresh? _nestedRefreshHandler;
    private int _refreshDepth;

    /// <summary>The pivot as fractions of the box (x 0 left to 1 right, y 0 bottom to 1 top).</summary>
    public Vector2 pivotOffset => UIWidget.GetPivotOffset(pivot);

    /// <summary>Width of the box computed by the last refresh.</summary>
    public float width { get; protected set; }

    /// <summary>Height of the box computed by the last refresh.</summary>
    public float height { get; protected set; }

    private UILabel.OnTextChanged TextChangedHandler => _textChangedHandler ??= RefreshPosition;

    private OnRefresh NestedRefreshHandler => _nestedRefreshHandler ??= RefreshPosition;

    protected override void OnEnable()
    {
        AddEleChangeEvent();
        RefreshPosition();
    }

    protected override void OnDisable()
    {
        RemoveEleChangeEvent();
        onRefresh?.Invoke();
    }

    /// <summary>Measures the run, places every valid element and raises <see cref="onRefresh"/>.</summary>
    public void RefreshPosition()
    {
        if (elementList is null) return;
        if (_refreshDepth >= MaxRefreshDepth)
        {
            Log.Error($"{Name}: layout refresh loop stopped; the nested groups contain each other");
            return;
        }
        _refreshDepth++;
        try
        {
            CalculateTotalSize();
            float a = GetSizeA() * GetPivotOffsetForA();
            int direction = PositiveDirection();
            float offsetB = GetPivotOffsetForB();
            for (int i = elementList.Count - 1; i >= 0; i--)
            {
                Element? element = elementList[i];
                if (!EleIsValid(element)) continue;
                float sizeA = GetWidgetSize(element!, true);
                float sizeB = GetWidgetSize(element!, false);
                a -= direction * sizeA / 2f;
                SetWidgetPosValue(element!, a, sizeB * offsetB);
                a -= direction * (sizeA / 2f + GetEleInterval(element!));
            }
            onRefresh?.Invoke();
        }
        finally
        {
            _refreshDepth--;
        }
    }

    /// <summary>
    /// The first problem of the element list as a text, or null: the group inside its own list, or a
    /// widget (or, for elements without widget, a group) that is listed twice.
    /// </summary>
    public string? CheckListElements()
    {
        if (elementList is null) return null;
        var widgets = new HashSet<UIWidget>(ReferenceEqualityComparer.Instance);
        var groups = new HashSet<UILayoutGroup>(ReferenceEqualityComparer.Instance);
        foreach (Element? element in elementList)
        {
            if (element is null) continue;
            if (ReferenceEquals(element.group, this))
                return Name + " 不能放在列表中,list不能包含自身";
            if (!EngineObject.IsNullOrDestroyed(element.widget))
            {
                if (!widgets.Add(element.widget!)) return element.widget!.Name + " 不能放在列表中,list中元素不能重复";
            }
            else if (!EngineObject.IsNullOrDestroyed(element.group))
            {
                if (!groups.Add(element.group!)) return element.group!.Name + " 不能放在列表中,list中元素不能重复";
            }
        }
        return null;
    }

    // Axis steps of the two forms, in slot order.

    protected abstract float GetSizeA();

    protected abstract void SetSizeA(float size);

    protected abstract float GetSizeB();

    protected abstract void SetSizeB(float size);

    /// <summary>Where the run ends relative to the origin, as a fraction of its length.</summary>
    protected abstract float GetPivotOffsetForA();

    /// <summary>Where each element's centre lies across the axis, as a fraction of its size.</summary>
    protected abstract float GetPivotOffsetForB();

    /// <summary>+1 when the run grows toward positive coordinates, -1 when toward negative ones.</summary>
    protected abstract int PositiveDirection();

    /// <summary>Moves the element so that its centre lies at (posA, posB) on the group's axes; z stays.</summary>
    protected abstract void SetWidgetPosValue(Element element, float posA, float posB);

    /// <summary>The element's size along the axis, or across it.</summary>
    protected abstract float GetWidgetSize(Element element, bool alongAxis);

    // Shared helpers for the forms

    /// <summary>The element's width and height: a label's printed size, a widget's dimensions, a nested group's last box.</summary>
    protected static Vector2 MeasureElement(Element element)
    {
        if (!EngineObject.IsNullOrDestroyed(element.widget))
        {
            if (element.widget is UILabel label) return label.PrintedSize;
            return new Vector2(element.widget!.Width, element.widget.Height);
        }
        if (!EngineObject.IsNullOrDestroyed(element.group)) return new Vector2(element.group!.width, element.group.height);
        return Vector2.zero;
    }

    /// <summary>The element's own pivot offset (its widget's, else its group's).</summary>
    protected static Vector2 ElementPivotOffset(Element element)
    {
        if (!EngineObject.IsNullOrDestroyed(element.widget)) return element.widget!.PivotOffset;
        if (!EngineObject.IsNullOrDestroyed(element.group)) return element.group!.pivotOffset;
        return new Vector2(0.5f, 0.5f);
    }

    /// <summary>The transform that moves for the element, or null when it has neither widget nor group.</summary>
    protected static Transform? ElementTransform(Element element)
    {
        if (!EngineObject.IsNullOrDestroyed(element.widget)) return element.widget!.Transform;
        if (!EngineObject.IsNullOrDestroyed(element.group)) return element.group!.Transform;
        return null;
    }

    internal static bool EleIsValid(Element? element)
    {
        if (element is null) return false;
        if (!EngineObject.IsNullOrDestroyed(element.widget)) return element.widget!.SceneObject.ActiveInHierarchy;
        if (!EngineObject.IsNullOrDestroyed(element.group)) return element.group!.SceneObject.ActiveInHierarchy;
        return false;
    }

    internal float GetEleInterval(Element element) => element.customInterval ? element.interval : BaseInterval;

    internal void CalculateTotalSize()
    {
        float sumA = 0f, maxB = 0f;
        bool first = true;
        foreach (Element? element in elementList)
        {
            if (!EleIsValid(element)) continue;
            sumA += GetWidgetSize(element!, true);
            if (!first) sumA += GetEleInterval(element!);
            first = false;
            maxB = Math.Max(maxB, GetWidgetSize(element!, false));
        }
        SetSizeA(sumA);
        SetSizeB(maxB);
    }

    internal void AddEleChangeEvent()
    {
        if (elementList is null) return;
        foreach (Element? element in elementList)
        {
            if (element is null) continue;
            if (element.widget is UILabel label && !label.IsDestroyed)
            {
                label.onTextChanged -= TextChangedHandler;
                label.onTextChanged += TextChangedHandler;
            }
            else if (!EngineObject.IsNullOrDestroyed(element.group) && !ReferenceEquals(element.group, this))
            {
                element.group!.onRefresh -= NestedRefreshHandler;
                element.group.onRefresh += NestedRefreshHandler;
            }
        }
    }

    internal void RemoveEleChangeEvent()
    {
        if (elementList is null) return;
        foreach (Element? element in elementList)
        {
            if (element is null) continue;
            if (element.widget is UILabel label) label.onTextChanged -= TextChangedHandler;
            else if (element.group is not null) element.group.onRefresh -= NestedRefreshHandler;
        }
    }
}
