using Nimbo.Engine;

namespace Nimbo.Toolkit;

/// <summary>
/// What a colour or alpha tween drives: the toolkit component of its object, else its sprite renderer;
/// looked up on first use and again once the component found is destroyed.
/// </summary>
internal struct TweenTarget<TWidget> where TWidget : Component
{
    private TWidget? _widget;
    private SpriteRenderer? _sprite;
    private bool _found;

    public (TWidget? Widget, SpriteRenderer? Sprite) Get(SceneObject owner)
    {
        if (!_found || (_widget is not null && _widget.IsDestroyed))
        {
            _found = true;
            _widget = owner.GetComponent<TWidget>();
            _sprite = _widget is null ? owner.GetComponent<SpriteRenderer>() : null;
        }
        return (_widget, _sprite);
    }
}
