using Nimbo.Engine;
using Nimbo.Lua;

namespace Nimbo.Toolkit;

/// <summary>Tints the widget of its object (else its sprite renderer) from <see cref="UIValueTweener{T}.from"/> to <see cref="UIValueTweener{T}.to"/>.</summary>
[ScriptExport]
public class TweenColor : UIValueTweener<Color>
{
    private TweenTarget<UIWidget> _target;

    public TweenColor() : base(Color.white, Color.white) { }

    public override Color value
    {
        get
        {
            (UIWidget? widget, SpriteRenderer? sprite) = _target.Get(SceneObject);
            if (widget is not null) return widget.Color;
            return sprite?.color ?? Color.black;
        }
        set
        {
            (UIWidget? widget, SpriteRenderer? sprite) = _target.Get(SceneObject);
            if (widget is not null) widget.Color = value;
            else if (sprite is not null) sprite.color = value;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = new Color(
        Mix(from.r, to.r, factor), Mix(from.g, to.g, factor), Mix(from.b, to.b, factor), Mix(from.a, to.a, factor));

    /// <summary>Exact at both ends (0 gives <paramref name="a"/>, 1 gives <paramref name="b"/>).</summary>
    private static float Mix(float a, float b, float t) => a * (1f - t) + b * t;

    public static TweenColor Begin(SceneObject go, float duration, Color color) => BeginTo<TweenColor>(go, duration, color);
}
