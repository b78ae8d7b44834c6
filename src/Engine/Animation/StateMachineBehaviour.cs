namespace Engine.Animation;

/// <summary>
/// Code on an animator state. Each animator gets its own copy of the behaviours of its controller (made with
/// <see cref="Clone"/> when the controller is bound), so fields are per character.
/// Enter runs when a transition into the state starts (also when the current state is entered again),
/// Update on every evaluation the state takes part in, Exit when the state stops playing.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>A fresh copy for one animator; the default copies the fields.</summary>
    public virtual StateMachineBehaviour Clone() => (StateMachineBehaviour)MemberwiseClone();
}

/// <summary>What an animator tells about a state that is playing on a layer.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int shortNameHash, int fullPathHash, int tagHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop, bool mirror)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.tagHash = tagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
        this.mirror = mirror;
    }

    /// <summary>Hash of the state's name.</summary>
    public int shortNameHash { get; }
    /// <summary>Hash of "Layer.State".</summary>
    public int fullPathHash { get; }
    public int nameHash => fullPathHash;
    public int tagHash { get; }
    /// <summary>Time in passes of the state: the integer part counts completed loops (also past the end of one-shots).</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float length { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }
    public bool mirror { get; }

    /// <summary>Whether this is the state named <paramref name="name"/> (short name or "Layer.State").</summary>
    public bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}

/// <summary>
/// Implemented by a component beside an animator that takes the root motion: the animator calls it after each
/// evaluation instead of moving its object. Read <see cref="Animator.deltaPosition"/> and
/// <see cref="Animator.deltaRotation"/> there.
/// </summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove();
}
