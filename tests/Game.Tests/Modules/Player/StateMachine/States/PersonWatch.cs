using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Engine.Animation;
using Engine.Core;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>
/// Follows a person through a takedown from what the person itself shows, frame by frame: the states it passes
/// through, the clips its layer 0 plays, whether it ever performed its victim part, when that clip let layer 0 go
/// and when it fell into its ragdoll (game time, −1 until then).
/// </summary>
internal sealed class PersonWatch : Component
{
    public NPCController Npc = null!;
    public readonly List<string> States = new();
    private readonly List<int> _clips = new();
    public bool Performed;
    public float ClipEndedAt = -1f, RagdolledAt = -1f;

    public static PersonWatch On(NPCController npc)
    {
        var w = npc.gameObject.AddComponent<PersonWatch>();
        w.Npc = npc;
        w.Look();
        return w;
    }

    public string State => Npc.StateMachine.CurrentState.m_stateName;
    public bool Ragdolled => RagdolledAt >= 0f;

    /// <summary>Whether layer 0 played (or cross-faded into) <paramref name="clip"/> since the watch began.</summary>
    public bool Played(string clip) => _clips.Contains(Animator.StringToHash(clip));

    protected override void LateUpdate() => Look();

    private void Look()
    {
        var state = State;
        if (States.Count == 0 || States[^1] != state) States.Add(state);
        var seq = Npc.SequenceState;
        var anim = Npc.Animator;
        bool inSequence = ReferenceEquals(Npc.StateMachine.CurrentState, seq);
        if (inSequence && seq.State == SequenceVictimState.PerformingAction)
        {
            Performed = true;
            if (ClipEndedAt < 0f && anim.AnimatorBool(anim.L0_IsFree)) ClipEndedAt = Time.time;
        }
        if (RagdolledAt < 0f && ReferenceEquals(Npc.StateMachine.CurrentState, Npc.RagdollState) && Npc.Ragdoller.isRagdolling) RagdolledAt = Time.time;
        var a = anim.animator;
        if (a == null) return;
        Remember(a.GetCurrentAnimatorStateInfo(0).shortNameHash);
        if (a.IsInTransition(0)) Remember(a.GetNextAnimatorStateInfo(0).shortNameHash);
    }

    private void Remember(int hash)
    {
        if (hash != 0 && !_clips.Contains(hash)) _clips.Add(hash);
    }

    public override string ToString() => $"{Npc.gameObject.name}: {string.Join(">", States)}";
}
