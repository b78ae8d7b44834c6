using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.NPCs.States;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.NPCs;

/// <summary>
/// A crowd walking the city's pavements, packed so people keep walking into each other's perception and out of
/// it and bump into each other, allocates nothing frame after frame once it is under way.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class NPCCrowdAllocationTests : FrameTest
{
    /// <summary>Walkers set off from the waypoints nearest the player's start, several on each way, in turns of both templates.</summary>
    private static List<NPCController> PackTheStreets(int count)
    {
        var start = CityScene.PlayerStart;
        var nodes = new List<Waypoint>();
        SceneObject.FindObjectsOfType(nodes);
        nodes.Sort((a, b) => Vector3.DistanceSquared(a.transform.position, start).CompareTo(Vector3.DistanceSquared(b.transform.position, start)));
        nodes.RemoveRange(12, nodes.Count - 12);
        var npcs = new List<NPCController>();
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i % nodes.Count];
            var next = node.NextWayPoint ?? node.PreviousWayPoint ?? node;
            var at = Vector3.Lerp(node.transform.position, next.transform.position, i / nodes.Count * 0.25f);
            var facing = next.transform.position - at;
            facing.Y = 0f;
            var rotation = facing.LengthSquared() > 0.01f ? QuaternionMath.LookRotation(Vector3.Normalize(facing), Vector3.UnitY) : Quaternion.Identity;
            var npc = NPCTemplates.Spawn(i % 2 == 0 ? NPCTemplates.NPC_A : NPCTemplates.NPC_B, at, rotation, i);
            npc.WaypointMotor.currentWaypoint = next;
            npc.WaypointMotor.direction = ReferenceEquals(next, node.NextWayPoint) ? 0 : 1;
            npc.DefaultState.Destination = npc.WaypointMotor.GetWayPointPosition();
            // bumps make reactions, not fights (a fight's hits play sounds and effects of their own)
            npc.ThreatDetector.Aggression = 0f;
            npcs.Add(npc);
        }
        return npcs;
    }

    [Fact]
    public void APackedCrowdWithItsBumpsAndComings_AllocatesNothingPerFrame()
    {
        using var play = new CityPlay();
        play.SendPeopleAway(noneCome: true);
        var npcs = PackTheStreets(40);
        var outfits = new List<NPCOutfit>();
        TickUntil(() =>
        {
            outfits.Clear();
            SceneObject.FindObjectsOfType(outfits);
            return outfits.TrueForAll(o => o.Dressed);
        }, FramesIn(30f), "the crowd's outfits");
        // under way: every list and pool the crowd's events use has grown to what they need
        Wait(20f);

        int seen = 0, reacting = 0;
        var tracked = new int[npcs.Count];
        for (int i = 0; i < npcs.Count; i++) tracked[i] = npcs[i].ThreatDetector.trackedCharacters.Count;
        long bytes = 0;
        for (int f = 0; f < FramesIn(20f); f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Tick();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < npcs.Count; i++)
            {
                var npc = npcs[i];
                int now = npc.ThreatDetector.trackedCharacters.Count;
                if (now != tracked[i]) { seen++; tracked[i] = now; }
                if (npc.StateMachine.CurrentState is NPCReactionState) reacting++;
            }
        }
        // the frames measured had the crowd's events in them
        Assert.True(seen > 20, $"people came into or left a perception only {seen} times");
        Assert.True(reacting > 0, "nobody reacted to a bump");
        Assert.Equal(0, bytes);
    }
}
