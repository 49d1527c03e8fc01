using Boulevard.Platform.Animations;

namespace Boulevard.Vehicle;

/// <summary>A state behaviour: root motion is off while its state plays, and on again once the state is left.</summary>
public sealed class RootMotionOff : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = false;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ApplyRootMotion = true;
}
