/*
 * Checks how the shipped faction assets steer a civilian's threat decisions. One NPC with a
 * ThreatDetection logs its aggro, flee and observe callbacks as text, while a player and a second
 * civilian are shown to it and then hit each other. Comparing the whole log checks the order of
 * decisions and that no others were made.
 */
using System.Numerics;
using Brenvik.Content.Factions;
using Brenvik.Core.Game;
using Engine.Core;
using Engine.Physics;
using Game.Tests.Modules.Core.Game;

namespace Game.Tests.Content.Factions;

[Collection(GameCollection.Name)]
public sealed class FactionAssetsTests : FrameTest
{
    [Fact]
    public void Civilians_TurnOnTheSeenPlayer_AndDefendEachOther_ButNotThePlayer()
    {
        var npc = new SceneObject("npc");
        var faction = npc.AddComponent<Faction>();
        faction.FactionData = FactionAssets.Civilian;
        var perception = npc.AddComponent<ThreatDetection>();
        perception.Faction = faction;
        // The roll is fixed so the outcome does not depend on chance.
        perception.RandomValue = () => 0.3f; // wins an aggro roll at the default Aggression of 0.5
        var decisions = new List<string>();
        perception.OnAggroTriggered = t => decisions.Add("aggro " + ((Component)t).gameObject.name);
        perception.OnFleeTriggered = t => decisions.Add("flee " + ((Component)t).gameObject.name);
        perception.OnObserveTriggered = t => decisions.Add("observe " + ((Component)t).gameObject.name);

        FakeTarget Character(string name, Brenvik.Core.Shared.FactionSO asset, float z)
        {
            var go = new SceneObject(name);
            go.transform.position = new Vector3(0, 0, z);
            go.AddComponent<Faction>().FactionData = asset;
            go.AddComponent<CharacterEventBus>();
            go.AddComponent<CapsuleCollider>();
            var t = go.AddComponent<FakeTarget>();
            t.FactionAsset = asset;
            return t;
        }

        var player = Character("player", FactionAssets.Player, 3f);
        var civilian = Character("civilian", FactionAssets.Civilian, 2f);
        // The trigger is called by hand, so no physics step is needed. The civilian stands nearer,
        // at 2 against 3, yet only the player may draw a reaction.
        perception.TriggerEntered(player.Body);
        perception.TriggerEntered(civilian.Body);
        Assert.Equal(new[] { "aggro player" }, decisions);

        decisions.Clear();
        // Each call goes to the victim's bus and names the attacker second. The player hitting a
        // civilian makes the NPC turn on the player; a civilian hitting the player makes it flee
        // that civilian, not defend the player.
        civilian.GetComponent<CharacterEventBus>()!.InvokeOnGetHit(FactionAssets.Civilian, player);
        player.GetComponent<CharacterEventBus>()!.InvokeOnGetHit(FactionAssets.Player, civilian);
        Assert.Equal(new[] { "aggro player", "flee civilian" }, decisions);
    }
}
