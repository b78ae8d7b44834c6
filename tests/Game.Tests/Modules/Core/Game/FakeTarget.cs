/*
 * Stands in for a character wherever a test needs an ITarget with a faction, a state and a
 * position. Tests set FactionAsset and TargetState and move the transform; the hit and attacker
 * methods do nothing, so hits and falls are raised through the CharacterEventBus instead.
 */
using System.Numerics;
using Brenvik.Core.Shared;
using Engine.Core;
using Engine.Physics;

namespace Game.Tests.Modules.Core.Game;

/// <summary>A character stand-in: a target with a faction and a position, nothing else.</summary>
internal sealed class FakeTarget : Component, ITarget
{
    /// <summary>
    /// Read through Faction, independently of any Faction component on the object, so a test that
    /// needs both to agree must set both.
    /// </summary>
    public FactionSO? FactionAsset;
    /// <summary>The character's body collider (added by the fixture that builds it).</summary>
    public Collider Body => GetComponent<Collider>()!;
    public FactionSO? Faction => FactionAsset;
    public TargetState TargetState { get; set; }
    public Vector3 Position() => transform.position;
    public Vector3 Velocity() => Vector3.Zero;
    public void RecieveHit(int reaction, Vector3 directionToHit, float flingForce, int targetBodyPart, bool TriggerFling, ITarget Attacker) { }
    public float Radius() => 0.35f;
    /// <summary>
    /// Builds a new list on each call, and registering stores nothing, so the result is empty and
    /// changes to it are lost.
    /// </summary>
    public List<IBotAttacker> GetAttackers() => new();
    public void RegisterAttacker(IBotAttacker attacker) { }
    public void UnregisterAttacker(IBotAttacker attacker) { }
    public IBotAttacker? CurrentAttacker { get; set; }
    public bool IsUnderAttack { get; set; }
    public float IdleGracePeriod { get; set; }
    public float Intensity { get; set; }
    public float NextSpecialCost { get; set; }
    public AttackersState AttackersState { get; set; }
    public void ChangeAttackerState(AttackersState newState) { }
    public int CurrentAttackersCount { get; set; }
    public bool Invincible { get; set; }
    public bool HasAnAttackBeenStarted { get; set; }
    public void NotifyAttack(float dodgeWindow, IAttacker attacker) { }
    public Transform GuestTransform() => transform;
}
