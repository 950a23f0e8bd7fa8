using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Stretches its widget once, when created, over the notch-safe screen (or the root's manual width),
/// with extra margins, then disables itself. A widget anchored by the toolkit is left alone.
/// </summary>
public sealed class UIAutoFull : Behaviour
{
    public enum AutoFullEnum
    {
        BOTH = 0,
        HORIZONTALLY = 1,
        VERTICALLY = 2,
    }

    public AutoFullEnum autoFulltype = AutoFullEnum.BOTH;

    /// <summary>x: extra width on the left, y: on the right.</summary>
    public Vector2 offsetHorizontal;

    /// <summary>x: extra height at the top, y: at the bottom.</summary>
    public Vector2 offsetVertical;

    public bool isNarrowHorizontal;
    public bool isMatchingTop;
    public bool isMatchingBottom;

    private UIRoot? _root;
    private UIWidget? _widget;

    protected override void Awake()
    {
        if (UpdateWidget()) Enabled = false;
    }

    /// <summary>Sizes and places the widget; false when there is no widget or root, or the widget is anchored.</summary>
    public bool UpdateWidget()
    {
        _widget ??= GetComponent<UIWidget>();
        if (_widget is null || _widget.IsAnchored) return false;
        _root ??= UIRoot.Find(Transform);
        if (_root is null)
        {
            Log.Error($"UIAutoFull on '{Name}': no UI root above it.");
            return false;
        }
        int activeHeight = _root.ActiveHeight;
        Vector3 local = Transform.LocalPosition;
        float x = local.x, y = local.y;
        int row = (int)_widget.RawPivot / 3, column = (int)_widget.RawPivot % 3;

        if (autoFulltype != AutoFullEnum.HORIZONTALLY)
        {
            float top = offsetVertical.x - (isMatchingTop ? UIAdaptiveRoot.topNotchHeight : 0f);
            float bottom = offsetVertical.y - (isMatchingBottom ? UIAdaptiveRoot.bottomNotchHeight : 0f);
            _widget.Height = (int)MathF.Round(activeHeight + top + bottom, MidpointRounding.ToEven);
            int half = activeHeight / 2;
            y = row switch
            {
                0 => top + half,
                1 => (top - bottom) / 2f,
                _ => -half - bottom,
            };
        }
        if (autoFulltype != AutoFullEnum.VERTICALLY)
        {
            float w = isNarrowHorizontal ? _root.manualWidth : UIAdaptiveRoot.FullScreenWidth(_root);
            _widget.Width = (int)MathF.Round(w + offsetHorizontal.x + offsetHorizontal.y, MidpointRounding.ToEven);
            x = column switch
            {
                0 => -w / 2f - offsetHorizontal.x,
                1 => (offsetHorizontal.y - offsetHorizontal.x) / 2f,
                _ => w / 2f + offsetHorizontal.y,
            };
        }
        Transform.LocalPosition = new Vector3(x, y, local.z);
        return true;
    }
}
