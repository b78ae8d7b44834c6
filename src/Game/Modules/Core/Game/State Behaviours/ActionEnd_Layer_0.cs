using Engine.Animation;

namespace Brenvik.Core.Game;

/// <summary>
/// Sits on an action's animator state: clears "Layer_0_IsFree" when the state is entered and raises it once
/// when the state's normalised time reaches <see cref="EndsAt"/>, telling the waiting game state the action played out.
/// </summary>
public class ActionEnd_Layer_0 : StateMachineBehaviour
{
    /// <summary>Normalised time (loop-counting) at which the layer counts as free.</summary>
    public float EndsAt = 0.99f;
    public int actionHash;
    public bool actionTriggered;

    public ActionEnd_Layer_0() : this("Layer_0_IsFree") { }

    protected ActionEnd_Layer_0(string boolName) => actionHash = Animator.StringToHash(boolName);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        actionTriggered = false;
        animator.SetBool(actionHash, false);
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (actionTriggered) return;
        if (stateInfo.normalizedTime >= EndsAt && !animator.GetBool(actionHash))
        {
            animator.SetBool(actionHash, true);
            actionTriggered = true;
        }
    }
}
