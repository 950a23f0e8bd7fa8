using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// Centres a row of sprites, textures and labels (<see cref="goItemList"/>) on its origin, each item
/// followed by its gap; a label is placed so that its visible text starts where its slot does.
/// Lays itself out on its first frame, on every text change of its labels and on every call of
/// <see cref="UpdatePosition"/>.
/// </summary>
[ScriptExport]
public class UIAdaptiveCenter : Behaviour
{
    /// <summary>Kept for the scripts; the layout does not read it.</summary>
    public float bgWidth;

    public List<GOItem> goItemList = new();

    protected override void Start()
    {
        UpdatePosition();
        AddLabelDelegate();
    }

    /// <summary>The labels outlive the row: their text changes stop re-laying it.</summary>
    protected override void OnDestroy()
    {
        if (goItemList is null) return;
        foreach (GOItem? item in goItemList)
        {
            if (item is null || item.goType != GOType.Label || EngineObject.IsNullOrDestroyed(item.go)) continue;
            UILabel? label = item.go!.GetComponent<UILabel>();
            if (label is not null && label.onTextChanged == UpdatePosition) label.onTextChanged = null;
        }
    }

    /// <summary>Lays the valid items out left to right, the row centred on x = 0.</summary>
    public void UpdatePosition()
    {
        if (goItemList is null || goItemList.Count == 0) return;
        float guide = -GetAllLength() / 2f;
        foreach (GOItem? item in goItemList)
        {
            if (!IsValid(item, out UIWidget? widget)) continue;
            if (widget is UILabel label)
            {
                SetLabelPosition(label, guide);
                guide += label.PrintedSize.x + item!.spaceNum;
            }
            else
            {
                SetPicturePosition(widget!, guide);
                guide += widget!.Width + item!.spaceNum;
            }
        }
    }

    /// <summary>The row's length: every valid item's width and gap, without the last item's gap; 0 for no valid item.</summary>
    internal float GetAllLength()
    {
        if (goItemList is null) return 0f;
        float length = 0f;
        GOItem? last = null;
        foreach (GOItem? item in goItemList)
        {
            if (!IsValid(item, out UIWidget? widget)) continue;
            item!.goWidth = widget is UILabel label ? label.PrintedSize.x : widget!.Width;
            length += item.goWidth + item.spaceNum;
            last = item;
        }
        return last is null ? 0f : length - last.spaceNum;
    }

    /// <summary>Each active label item re-lays the row when its text changes (replacing the label's other handlers).</summary>
    internal void AddLabelDelegate()
    {
        if (goItemList is null) return;
        foreach (GOItem? item in goItemList)
        {
            if (item is null || item.goType != GOType.Label || EngineObject.IsNullOrDestroyed(item.go) || !item.go!.ActiveSelf) continue;
            UILabel? label = item.go.GetComponent<UILabel>();
            if (label is not null) label.onTextChanged = UpdatePosition;
        }
    }

    /// <summary>Places a sprite or texture so that its left edge lies at <paramref name="guide"/>; y stays, z becomes 0.</summary>
    internal static void SetPicturePosition(UIWidget widget, float guide)
    {
        float w = widget.Width;
        float x = PivotColumn(widget.RawPivot) switch
        {
            0 => guide,
            1 => guide + w * 0.5f,
            _ => guide + w,
        };
        Transform t = widget.Transform;
        t.LocalPosition = new Vector3(x, t.LocalPosition.y, 0f);
    }

    /// <summary>Places a label so that its visible text starts at <paramref name="guide"/>; y stays, z becomes 0.</summary>
    internal static void SetLabelPosition(UILabel label, float guide)
    {
        int w = label.Width;
        float printed = label.PrintedSize.x;
        int halfW = w / 2;
        int column = PivotColumn(label.RawPivot);
        float x = label.Alignment switch
        {
            UITextAlignment.Left or UITextAlignment.Justified => column switch
            {
                0 => guide,
                1 => guide + halfW,
                _ => guide + w,
            },
            UITextAlignment.Center => column switch
            {
                0 => guide - (w - printed) / 2f,
                1 => guide + printed / 2f,
                _ => guide + (w + printed) / 2f,
            },
            UITextAlignment.Right => column switch
            {
                0 => guide - w + printed,
                1 => guide - halfW + printed,
                _ => guide + printed,
            },
            _ => column switch
            {
                0 => guide,
                1 => guide + printed / 2f,
                _ => guide + printed,
            },
        };
        Transform t = label.Transform;
        t.LocalPosition = new Vector3(x, t.LocalPosition.y, 0f);
    }

    /// <summary>0 for the left pivots, 1 for the centred ones, 2 for the right ones.</summary>
    private static int PivotColumn(UIWidget.Pivot pivot) => (int)pivot % 3;

    private static bool IsValid(GOItem? item, out UIWidget? widget)
    {
        widget = null;
        if (item is null || EngineObject.IsNullOrDestroyed(item.go) || !item.go!.ActiveSelf) return false;
        widget = item.goType switch
        {
            GOType.Sprite => item.go.GetComponent<UISprite>(),
            GOType.Texture => item.go.GetComponent<UITexture>(),
            GOType.Label => item.go.GetComponent<UILabel>(),
            _ => null,
        };
        return widget is not null;
    }
}
