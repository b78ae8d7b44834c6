/*
 * Sets up a fight for tests: it builds a city, switches it to payload input, sends its people away
 * and puts the player at a given spot and facing. A test then adds opponents with Partner, presses
 * buttons through Press or Stick, and steps time with Tick, Wait or TickUntil, which all go
 * through the one City. While frames run, two handlers on the shared gameplay channel log swings
 * and hits with their frame numbers, and Story joins those logs into text for failure messages.
 * Dispose must run, since it takes the handlers off the channel again.
 */
using System.Numerics;
using Brenvik.Content.Combat;
using Brenvik.Content.Events;
using Brenvik.Core.Global;
using Brenvik.Player.Components;
using Brenvik.Player.StateMachine;
using Engine.Core;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>
/// The city with the player on the plaza, driven by payload, and sparring partners to fight. It hears the
/// gameplay channel's swing and hit hooks and the animator states the player's layer 0 passes through.
/// </summary>
internal sealed class CombatPlay : IDisposable
{
    /// <summary>The plaza's middle, on its paving.</summary>
    public static readonly Vector3 Plaza = new(0f, 0.17f, 0f);

    public readonly CityPlay City;
    public readonly List<(int frame, bool byPlayer)> Swings = new();
    public readonly List<(int frame, bool heavy, bool standing)> HitsHeard = new();
    /// <summary>Each attack the player cross-faded into, in order.</summary>
    public readonly List<string> Attacks = new();

    /// <summary>
    /// Both handlers are kept in fields so that Dispose can unsubscribe the very delegates the
    /// constructor added.
    /// </summary>
    private readonly Action<Vector3, bool> _onSwing;
    private readonly Action<SceneObject, bool, bool> _onHit;

    public CombatPlay(Vector3 at, Vector3 forward)
    {
        City = new CityPlay(settleFrames: 0);
        City.ScriptPayload();
        City.Tick(2);
        // only the sparring partners a test stands up are fought
        City.SendPeopleAway();
        City.PlaceAt(at, forward);
        // The attack name is read from the motor at the moment of the swing, so Attacks gets one
        // entry per player swing; a partner's swing goes into Swings alone.
        _onSwing = (_, byPlayer) =>
        {
            Swings.Add((City.Frames, byPlayer));
            if (byPlayer) Attacks.Add(Motor.combatTargetData.AttackName);
        };
        _onHit = (_, heavy, standing) => HitsHeard.Add((City.Frames, heavy, standing));
        GameChannels.GameplaySounds.OnAttackSwing += _onSwing;
        GameChannels.GameplaySounds.OnAttackHit += _onHit;
    }

    public CombatPlay() : this(Plaza, Vector3.UnitZ) { }

    public Brenvik.Player.BVKCharacterController Player => City.Player;
    public CombatMotor Motor => Player.CombatTargetMotor!;
    public string State => City.State;
    public Brenvik.GameCamera.CameraController Camera => City.Camera;
    public Vector3 Position => City.Position;

    public SparringPartner Partner(Vector3 at, string name = SparringPartner.Name)
    {
        var toPlayer = Position - at;
        toPlayer.Y = 0f;
        // A partner faces the player on the level: one at z = 1.5 before a player at z = 0 looks
        // along (0, 0, -1). Within a millimetre of the player there is no direction to normalise,
        // so it faces -Z instead.
        var p = SparringPartner.Create(at, toPlayer.LengthSquared() > 1e-6f ? Vector3.Normalize(toPlayer) : -Vector3.UnitZ, name);
        City.Tick();
        return p;
    }

    /// <summary>
    /// The direction stays held over later frames until it is set again, so a test that wants a
    /// single push must set it back to zero.
    /// </summary>
    public void Stick(Vector2 direction) => City.Held.MovementInputDirection = direction;

    public static PlayerInputPayload Light(PlayerInputPayload p) { p.LightAttackRequested = true; return p; }
    public static PlayerInputPayload Heavy(PlayerInputPayload p) { p.HeavyAttackRequested = true; return p; }
    public static PlayerInputPayload Dodge(PlayerInputPayload p) { p.DodgeRequested = true; return p; }

    /// <summary>One frame with a light attack press.</summary>
    public void PressLight() => City.Tick(Light);

    public void Press(Func<PlayerInputPayload, PlayerInputPayload> request) => City.Tick(request);

    public void Tick(int frames = 1) => City.Tick(frames);
    public void Wait(float seconds) => City.Wait(seconds);

    public void TickUntil(Func<bool> done, int maxFrames, string waitingFor) => City.TickUntil(done, maxFrames, waitingFor);

    public string Story => City.Story + $"; attacks: {string.Join(",", Attacks)}; swings at {string.Join(",", Swings.Select(s => s.frame))}; hits at {string.Join(",", HitsHeard.Select(h => h.frame))}";

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    public void Dispose()
    {
        GameChannels.GameplaySounds.OnAttackSwing -= _onSwing;
        GameChannels.GameplaySounds.OnAttackHit -= _onHit;
        City.Dispose();
    }
}
