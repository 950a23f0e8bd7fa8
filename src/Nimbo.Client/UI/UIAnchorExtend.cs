using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Places its object once, when created, at a side or corner of the notch-safe rectangle of the screen
/// (in the local space of <see cref="container"/>, a panel without clipping), then disables itself.
/// </summary>
public sealed class UIAnchorExtend : Behaviour
{
    public enum Side
    {
        BottomLeft = 0,
        Left = 1,
        TopLeft = 2,
        Top = 3,
        TopRight = 4,
        Right = 5,
        BottomRight = 6,
        Bottom = 7,
        Center = 8,
    }

    public UIPanel? container;
    public Side side = Side.Center;
    public bool isFullHorizontal;
    public bool isMatchingTop = true;
    public bool isMatchingBottom = true;

    private Rect _rect;
    private UIRoot? _root;

    /// <summary>The rectangle of the last placement (container space).</summary>
    public Rect SafeRect => _rect;

    protected override void Awake()
    {
        if (UpdateAnchor()) Enabled = false;
    }

    /// <summary>Moves the object; false (and nothing moved) when there is no container or root, or the container clips.</summary>
    public bool UpdateAnchor()
    {
        if (EngineObject.IsNullOrDestroyed(container)) return false;
        if (container.Clipping != UIDrawCall.Clipping.None)
        {
            Log.Error($"UIAnchorExtend on '{Name}': the container's clipping must be None.");
            return false;
        }
        _root ??= UIRoot.Find(Transform);
        if (_root is null)
        {
            Log.Error($"UIAnchorExtend on '{Name}': no UI root above it.");
            return false;
        }
        float activeHeight = _root.ActiveHeight;
        float yMin = -activeHeight / 2f + (isMatchingBottom ? UIAdaptiveRoot.bottomNotchHeight : 0f);
        float yMax = activeHeight / 2f - (isMatchingTop ? UIAdaptiveRoot.topNotchHeight : 0f);
        float width = isFullHorizontal ? UIAdaptiveRoot.FullScreenWidth(_root) : _root.manualWidth;
        float xMin = -width / 2f, xMax = -xMin;
        _rect = new Rect(xMin, yMin, xMax - xMin, yMax - yMin);

        Vector2 point = PointOf(side, xMin, xMax, yMin, yMax);
        Vector3 world = container.Transform.TransformPoint(new Vector3(MathF.Round(point.x, MidpointRounding.ToEven), MathF.Round(point.y, MidpointRounding.ToEven), 0f));
        world.z = Transform.Position.z;
        if (world != Transform.Position) Transform.Position = world;
        return true;
    }

    internal static Vector2 PointOf(Side side, float xMin, float xMax, float yMin, float yMax)
    {
        float centre = (yMin + yMax) / 2f;
        float x = side switch
        {
            Side.BottomLeft or Side.Left or Side.TopLeft => xMin,
            Side.TopRight or Side.Right or Side.BottomRight => xMax,
            _ => 0f,
        };
        float y = side switch
        {
            Side.TopLeft or Side.Top or Side.TopRight => yMax,
            Side.BottomLeft or Side.Bottom or Side.BottomRight => yMin,
            _ => centre,
        };
        return new Vector2(x, y);
    }
}
