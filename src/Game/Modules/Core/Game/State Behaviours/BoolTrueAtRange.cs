using Engine.Animation;

namespace Brenvik.Core.Game;

/// <summary>
/// Holds "Layer_1_IsFree" true exactly while the fractional part of the state's normalised time lies in
/// [<see cref="StartsAt"/>, <see cref="EndsAt"/>], so a looping state is free in the middle of every pass.
/// </summary>
public sealed class BoolTrueAtRange : StateMachineBehaviour
{
    public float StartsAt = 0.1f;
    public float EndsAt = 0.99f;
    public int actionHash = Animator.StringToHash("Layer_1_IsFree");

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetBool(actionHash, false);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        float t = stateInfo.normalizedTime;
        float fraction = t - MathF.Floor(t);
        animator.SetBool(actionHash, fraction >= StartsAt && fraction <= EndsAt);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
        => animator.SetBool(actionHash, false);
}
