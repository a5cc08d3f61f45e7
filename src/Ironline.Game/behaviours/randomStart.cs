using Ironline.Engine.Animation;

namespace Ironline.Game.Behaviours;

/// <summary>
/// A state behaviour for a looping animation: each time its state is entered it sets the animator's float parameter
/// "cycleOffset" to a random value in 0..1 (both ends possible), so copies of one animation do not move in step.
/// The state reads the offset when its cycle-offset parameter is "cycleOffset".
/// </summary>
public class randomStart : StateMachineBehaviour
{
    /// <summary>Kept for the scene data; the offset range is always 0..1.</summary>
    public float max = 1f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        animator.SetFloat("cycleOffset", animator.Random.Range(0f, 1f));
}
