using Nimbo.Engine;
using Nimbo.Lua;
using Nimbo.Toolkit;

namespace Nimbo.Client.UI;

/// <summary>A drag-scroll view that drags its scroll view only when a script condition on the drag delta allows it; without a condition it never drags.</summary>
[ScriptExport]
public class UIDragScrollViewUnderCondition : UIDragScrollView
{
    /// <summary>Whether a drag step with this delta may move the scroll view.</summary>
    [ScriptExport]
    public delegate bool ConditionDelegate(Vector2 delta);

    /// <summary>Told of every press and release before the scroll view.</summary>
    [ScriptExport]
    public delegate void PressDelegate(bool pressed);

    [NotTemplateField] public ConditionDelegate? condition;
    [NotTemplateField] public PressDelegate? pressAction;

    protected override void OnDrag(Vector2 delta)
    {
        if (condition is null || !condition(delta)) return;
        if (scrollView is not null && !scrollView.IsDestroyed && IsActiveAndEnabled) scrollView.Drag();
    }

    protected override void OnPress(bool pressed)
    {
        pressAction?.Invoke(pressed);
        base.OnPress(pressed);
    }
}
