using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>
/// A slider that fills several foreground widgets with its value, after its own foreground: filled
/// sprites by their fill amount, other widgets by their draw region (hidden near 0). With a thumb, the
/// thumb follows the track of the last listed widget.
/// </summary>
[ScriptExport]
public class UISliderExt : UISlider
{
    /// <summary>The extra foregrounds, updated in order.</summary>
    public List<UIWidget> foregroundList = new();

    /// <summary>The foreground being updated.</summary>
    [NotTemplateField] public UIWidget? foregound;

    public override void ForceUpdate()
    {
        base.ForceUpdate();
        if (foregroundList.Count == 0) return;
        mIsDirty = false;
        float v = value;
        foreach (UIWidget? widget in foregroundList)
        {
            foregound = EngineObject.IsNullOrDestroyed(widget) ? null : widget;
            if (foregound is not null) Fill(foregound, v);
            UIWidget? track = foregound ?? (EngineObject.IsNullOrDestroyed(mBG) ? null : mBG);
            if (thumb is not null && track is not null) SetThumbPosition(TrackPoint(track, isInverted ? 1f - v : v));
        }
    }

    private void Fill(UIWidget widget, float v)
    {
        if (widget is UIBasicSprite sprite && sprite.SpriteType == UISpriteType.Filled)
        {
            sprite.FillAmount = v;
            if (sprite.FillDirection is UIFillDirection.Horizontal or UIFillDirection.Vertical)
                sprite.FillDirection = isHorizontal ? UIFillDirection.Horizontal : UIFillDirection.Vertical;
            sprite.Invert = isInverted;
            return;
        }
        if (widget is UIBasicSprite region)
        {
            region.DrawRegion = isHorizontal
                ? (isInverted ? new Vector4(1f - v, 0f, 1f, 1f) : new Vector4(0f, 0f, v, 1f))
                : (isInverted ? new Vector4(0f, 1f - v, 1f, 1f) : new Vector4(0f, 0f, 1f, v));
        }
        widget.Enabled = true;
        if (v < 0.001f) widget.Enabled = false;
    }
}
