using Brenvik.Core.Game;
using Engine.Animation;

namespace Brenvik.Content.Character;

/// <summary>
/// Makes the behaviours the controllers put on their states: the action-end markers that free
/// "Layer_0_IsFree" / "Layer_1_IsFree" and the in-range marker of trick loops. The game's own behaviour
/// classes by default (<see cref="CharacterAnimator.Behaviours"/>); tests and tools may pass others.
/// </summary>
public interface ICharacterStateBehaviours
{
    /// <summary>Frees the layer's bool once normalised time reaches <paramref name="endsAt"/> (layer 0 or 1).</summary>
    StateMachineBehaviour ActionEnd(int layer, float endsAt);
    /// <summary>Holds "Layer_1_IsFree" true while the pass's fraction lies in [startsAt, endsAt].</summary>
    StateMachineBehaviour BoolTrueAtRange(float startsAt, float endsAt);
}

/// <summary>Sets a bool parameter when its state is entered (the ragdoll flag of "Fall Pose" and the get-ups).</summary>
public sealed class SetBoolOnEnter : StateMachineBehaviour
{
    public string Parameter = "";
    public bool Value;
    private int _hash;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_hash == 0) _hash = Animator.StringToHash(Parameter);
        animator.SetBool(_hash, Value);
    }
}

/// <summary>The game's own action-end behaviours, as the shipped controller carries them.</summary>
internal sealed class GameStateBehaviours : ICharacterStateBehaviours
{
    public StateMachineBehaviour ActionEnd(int layer, float endsAt)
        => layer == 0 ? new ActionEnd_Layer_0 { EndsAt = endsAt } : new ActionEnd_Layer_1 { EndsAt = endsAt };

    public StateMachineBehaviour BoolTrueAtRange(float startsAt, float endsAt)
        => new Brenvik.Core.Game.BoolTrueAtRange { StartsAt = startsAt, EndsAt = endsAt };
}
