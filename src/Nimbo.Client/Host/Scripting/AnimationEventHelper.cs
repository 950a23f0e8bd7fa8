/*
 * Lets scripts assign up to three actions, each read when its event fires, so a replaced action
 * applies from the next event.
 */
using Nimbo.Engine;
using Nimbo.Lua;

namespace Tessarin;

/// <summary>Relays the animation events "TriggerEvent1" to "TriggerEvent3" to script actions, with this object.</summary>
[ScriptExport]
public class AnimationEventHelper : Behaviour
{
    public Action<SceneObject>? animationEventDelegate1;
    public Action<SceneObject>? animationEventDelegate2;
    public Action<SceneObject>? animationEventDelegate3;

    public void TriggerEvent1() => Trigger(animationEventDelegate1);

    public void TriggerEvent2() => Trigger(animationEventDelegate2);

    public void TriggerEvent3() => Trigger(animationEventDelegate3);

    private void Trigger(Action<SceneObject>? action)
    {
        // Skips an unset action and one whose script state has closed, since animations can
        // outlast the scripts.
        if (ScriptDelegates.IsCallable(action)) action!(SceneObject);
    }
}
