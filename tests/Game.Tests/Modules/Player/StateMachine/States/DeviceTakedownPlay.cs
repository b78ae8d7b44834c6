using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Engine.Core;
using Engine.Input;
using Game.Tests.Modules.NPCs;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>
/// The city driven by scripted devices through the game's input router, emptied of its own people, with the player
/// placed before one calm person to take down: the attack is a click of the mouse, as a player's would be.
/// </summary>
internal sealed class DeviceTakedownPlay : IDisposable
{
    public readonly CityPlay City = new();
    public readonly NPCController Guest;

    public DeviceTakedownPlay(Vector3 at, Vector3 forward, Vector3 guestAt)
    {
        var people = new List<INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var person in people)
            if (person is Component c) EngineObject.Destroy(c.gameObject);
        City.PlaceAt(at, forward);
        var toPlayer = at - guestAt;
        toPlayer.Y = 0f;
        Guest = NPCTestKit.Spawn(guestAt, Vector3.Normalize(toPlayer), aggression: 0f);
        City.Tick(2);
    }

    /// <summary>One click of the left mouse button: the light attack.</summary>
    public void Attack()
    {
        ScriptedInput.Press(MouseButton.Left);
        City.Tick();
        ScriptedInput.Release(MouseButton.Left);
    }

    public void Dispose() => City.Dispose();
}
