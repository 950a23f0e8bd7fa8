using Nimbo.Engine;

namespace Tessarin;

/// <summary>On entering its state, resets the role animator's parameters "RoleAniInt" and "CardFlyBlendFloat" to 0.</summary>
public class RoleAniBehaviour : StateMachineBehaviour
{
    public const string RoleAniInt = "RoleAniInt";
    public const string CardFlyBlendFloat = "CardFlyBlendFloat";

    protected override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetInteger(RoleAniInt, 0);
        animator.SetFloat(CardFlyBlendFloat, 0f);
    }
}
