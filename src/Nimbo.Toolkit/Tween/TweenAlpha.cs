/*
 * Blends from and to into one alpha per update and assigns it through value, which asks _target
 * for the object's UIRect or sprite renderer and prefers the UIRect.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Fades the widget or panel of its object (else its sprite renderer) from <see cref="UIValueTweener{T}.from"/> to <see cref="UIValueTweener{T}.to"/>.</summary>
[ScriptExport]
public class TweenAlpha : UIValueTweener<float>
{
    private TweenTarget<UIRect> _target;

    public TweenAlpha() : base(1f, 1f) { }

    public override float value
    {
        get
        {
            (UIRect? rect, SpriteRenderer? sprite) = _target.Get(SceneObject);
            if (rect is not null) return rect.Alpha;
            // With neither target present this reads as 1, and the setter does nothing.
            return sprite?.color.a ?? 1f;
        }
        set
        {
            (UIRect? rect, SpriteRenderer? sprite) = _target.Get(SceneObject);
            if (rect is not null) rect.Alpha = value;
            else if (sprite is not null)
            {
                // Red, green and blue are carried over so that only the opacity changes.
                Color c = sprite.color;
                c.a = value;
                sprite.color = c;
            }
        }
    }

    /// <summary>
    /// Going from 1 to 0, factor 0.25 gives 0.75; a factor outside 0 to 1 overshoots, as nothing
    /// clamps it here.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = from * (1f - factor) + to * factor;

    public static TweenAlpha Begin(SceneObject go, float duration, float alpha, float delay = 0f)
        => BeginTo<TweenAlpha>(go, duration, alpha, delay);
}
