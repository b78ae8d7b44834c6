using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.NPCs;
using Brenvik.Player.States;
using Game.Tests.Modules.NPCs;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>The plaza fight harness with people to take down: calm NPCs standing where a test puts them.</summary>
internal sealed class TakedownPlay : IDisposable
{
    public readonly CombatPlay Fight;

    public TakedownPlay(Vector3 at, Vector3 forward) => Fight = new CombatPlay(at, forward);

    public TakedownPlay() : this(CombatPlay.Plaza, Vector3.UnitZ) { }

    public Brenvik.Player.BVKCharacterController Player => Fight.Player;
    public CityPlay City => Fight.City;
    public PCSequenceState Sequence => Player.SequenceState;
    public string State => Fight.State;
    public Vector3 Position => Fight.Position;

    /// <summary>
    /// A calm person from the city's template at <paramref name="at"/> facing <paramref name="forward"/>, watched
    /// through what follows; one frame passes. Without a waypoint it stands where it is put until something
    /// happens to it, and the city's own people are gone, so nobody walks into the scene.
    /// </summary>
    public PersonWatch Guest(Vector3 at, Vector3 forward, string name = "Guest")
    {
        var npc = NPCTestKit.Spawn(at, forward, aggression: 0f);
        npc.gameObject.name = name;
        var watch = PersonWatch.On(npc);
        City.Tick();
        return watch;
    }

    public static PlayerInputPayload Interact(PlayerInputPayload p) { p.InteractRequested = true; return p; }
    public static PlayerInputPayload Grapple(PlayerInputPayload p) { p.GrappleRequested = true; return p; }

    public void Press(Func<PlayerInputPayload, PlayerInputPayload> request) => City.Tick(request);

    public string Story => Fight.Story + $"; sequence {Sequence.SequenceType}/{Sequence.A_State}";

    public void Dispose() => Fight.Dispose();
}
