/*
 * Blends all four colour channels, alpha included, and writes them to a widget or, without one, a
 * sprite. OnUpdate receives the eased factor from UITweener and assigns value, whose accessors
 * call Cache to find the target. On a sprite this overwrites the alpha that a TweenAlpha on the
 * same object also writes.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Tints the widget of its object (else its sprite renderer) from <see cref="from"/> to <see cref="to"/>.</summary>
[ScriptExport]
public class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    private UIWidget? _widget;
    private SpriteRenderer? _sprite;
    private bool _cached;

    private void Cache()
    {
        if (_cached && (_widget is null || !_widget.IsDestroyed)) return;
        _cached = true;
        _widget = SceneObject.GetComponent<UIWidget>();
        _sprite = _widget is null ? SceneObject.GetComponent<SpriteRenderer>() : null;
    }

    public Color value
    {
        get
        {
            Cache();
            if (_widget is not null) return _widget.Color;
            // With neither target the colour reads as black, and writes do nothing.
            return _sprite?.color ?? Color.black;
        }
        set
        {
            Cache();
            if (_widget is not null) _widget.Color = value;
            else if (_sprite is not null) _sprite.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = new Color(
        Mix(from.r, to.r, factor), Mix(from.g, to.g, factor), Mix(from.b, to.b, factor), Mix(from.a, to.a, factor));

    /// <summary>Exact at both ends (0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>).</summary>
    private static float Mix(float a, float b, float t) => a * (1f - t) + b * t;

    public static TweenColor Begin(SceneObject go, float duration, Color color)
    {
        TweenColor tween = Begin<TweenColor>(go, duration);
        tween.from = tween.value;
        tween.to = color;
        // With a duration of 0 or less the generic Begin has already sampled the previous end
        // colour, so this call is needed to show the new one. It runs no finish callbacks.
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
