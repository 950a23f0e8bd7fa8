using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Lays its widgets (template data) out in a row centred on its own origin, first widget leftmost;
/// hidden or disabled widgets take no room. Re-lays itself when a label among them changes its text.
/// </summary>
public class UICenterLayout : Behaviour
{
    [Serializable]
    public sealed class Element
    {
        public UIWidget? widget;
        /// <summary>Use <see cref="interval"/> instead of the layout's base interval.</summary>
        public bool customInterval;
        /// <summary>The gap between this widget and the valid widget before it.</summary>
        public float interval;
    }

    public float baseInterval;

    public List<Element> elementList = new();

    private UILabel.OnTextChanged? _textChangedHandler;

    private UILabel.OnTextChanged TextChangedHandler => _textChangedHandler ??= RefreshPosition;

    protected override void OnEnable()
    {
        AddEleChangeEvent();
        RefreshPosition();
    }

    protected override void OnDisable() => RemoveEleChangeEvent();

    /// <summary>Centres the row of valid widgets on x = 0; y and z stay.</summary>
    public void RefreshPosition()
    {
        if (elementList is null) return;
        float total = 0f;
        bool first = true;
        foreach (Element? element in elementList)
        {
            if (!EleIsValid(element)) continue;
            total += WidthOf(element!.widget!);
            if (!first) total += GetEleInterval(element);
            first = false;
        }

        float a = total / 2f;
        for (int i = elementList.Count - 1; i >= 0; i--)
        {
            Element? element = elementList[i];
            if (!EleIsValid(element)) continue;
            UIWidget widget = element!.widget!;
            float w = WidthOf(widget);
            Transform t = widget.Transform;
            Vector3 p = t.LocalPosition;
            t.LocalPosition = new Vector3(a - w / 2f + w * (widget.PivotOffset.x - 0.5f), p.y, p.z);
            a -= w + GetEleInterval(element);
        }
    }

    internal static bool EleIsValid(Element? element)
        => element is not null && !EngineObject.IsNullOrDestroyed(element.widget)
           && element.widget!.SceneObject.ActiveInHierarchy && element.widget.Enabled;

    internal float GetEleInterval(Element element) => element.customInterval ? element.interval : baseInterval;

    private static float WidthOf(UIWidget widget) => widget is UILabel label ? label.PrintedSize.x : widget.Width;

    internal void AddEleChangeEvent()
    {
        if (elementList is null) return;
        foreach (Element? element in elementList)
        {
            if (element?.widget is UILabel label && !label.IsDestroyed)
            {
                label.onTextChanged -= TextChangedHandler;
                label.onTextChanged += TextChangedHandler;
            }
        }
    }

    internal void RemoveEleChangeEvent()
    {
        if (elementList is null) return;
        foreach (Element? element in elementList)
            if (element?.widget is UILabel label) label.onTextChanged -= TextChangedHandler;
    }
}
