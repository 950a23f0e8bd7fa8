/*
 * Drives opacity through the value property, which hides whether a UIRect or a sprite is the
 * target. Sample in UITweener eases the factor and calls OnUpdate, which blends the two ends and
 * writes value. Each access goes through Cache first, so the target is looked up on demand.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Fades the widget or panel of its object (else its sprite renderer) from <see cref="from"/> to <see cref="to"/>.</summary>
[ScriptExport]
public class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    private UIRect? _rect;
    private SpriteRenderer? _sprite;
    private bool _cached;

    private void Cache()
    {
        // A destroyed rect triggers a new lookup, whereas a lookup that found no rect is not
        // repeated.
        if (_cached && (_rect is null || !_rect.IsDestroyed)) return;
        _cached = true;
        _rect = SceneObject.GetComponent<UIRect>();
        _sprite = _rect is null ? SceneObject.GetComponent<SpriteRenderer>() : null;
    }

    public float value
    {
        get
        {
            Cache();
            if (_rect is not null) return _rect.Alpha;
            return _sprite?.color.a ?? 1f;
        }
        set
        {
            Cache();
            if (_rect is not null) _rect.Alpha = value;
            else if (_sprite is not null)
            {
                // Only alpha is changed before the whole colour is assigned back, so the sprite
                // keeps its red, green and blue.
                Color c = _sprite.color;
                c.a = value;
                _sprite.color = c;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha, float delay = 0f)
    {
        TweenAlpha tween = Begin<TweenAlpha>(go, duration, delay);
        tween.from = tween.value;
        tween.to = alpha;
        tween.EndAtOnceWhenInstant();
        return tween;
    }

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;
}
