using Engine.Animation;

namespace Brenvik.Content.Character;

/// <summary>
/// Makes the behaviours the controllers put on their states: the action-end markers that free
/// "Layer_0_IsFree" / "Layer_1_IsFree" and the in-range marker of trick loops. The game's own behaviour
/// classes are plugged in through <see cref="CharacterAnimator.Behaviours"/>.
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

/// <summary>
/// Stand-in markers used until the game's action-end behaviours are plugged in; they keep the same rules
/// (raise once at EndsAt of the loop-counting time; in-range bool per pass) so content can be played alone.
/// </summary>
internal sealed class ContentActionEndMarkers : ICharacterStateBehaviours
{
    public StateMachineBehaviour ActionEnd(int layer, float endsAt) => new EndMarker { Hash = Animator.StringToHash(layer == 0 ? CharacterAnimator.Layer0Free : CharacterAnimator.Layer1Free), EndsAt = endsAt };
    public StateMachineBehaviour BoolTrueAtRange(float startsAt, float endsAt) => new RangeMarker { StartsAt = startsAt, EndsAt = endsAt };

    private sealed class EndMarker : StateMachineBehaviour
    {
        public int Hash;
        public float EndsAt;
        private bool _triggered;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) { _triggered = false; a.SetBool(Hash, false); }
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l)
        {
            if (_triggered || s.normalizedTime < EndsAt || a.GetBool(Hash)) return;
            a.SetBool(Hash, true);
            _triggered = true;
        }
    }

    private sealed class RangeMarker : StateMachineBehaviour
    {
        private static readonly int Hash = Animator.StringToHash(CharacterAnimator.Layer1Free);
        public float StartsAt, EndsAt;
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int l) => a.SetBool(Hash, false);
        public override void OnStateUpdate(Animator a, AnimatorStateInfo s, int l)
        {
            float f = s.normalizedTime - MathF.Floor(s.normalizedTime);
            a.SetBool(Hash, f >= StartsAt && f <= EndsAt);
        }
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int l) => a.SetBool(Hash, false);
    }
}
