namespace Nimbo.Engine;

/// <summary>
/// Code attached to an <see cref="AnimatorState"/>: told when the animator enters the state and when
/// it leaves it.
/// </summary>
public abstract class StateMachineBehaviour
{
    protected internal virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    protected internal virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
