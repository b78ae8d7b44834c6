using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Shared;
using Brenvik.NPCs;
using Brenvik.NPCs.Components;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using TestKit;

namespace Game.Tests.Modules.NPCs.Components;

/// <summary>The population spawner: the stored density, passes out of the camera's view round the player, spacing, templates in turn, removal far behind.</summary>
[Collection(GameCollection.Name)]
public sealed class NPCManagerTests : FrameTest
{
    private static readonly string DensityKey = GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.POPULATIONDENSITY);

    private void LoadCity(int? density)
    {
        Owned(new TempDataDir());
        if (density is { } d) PlayerPrefs.SetInt(DensityKey, d);
        GameContent.Register();
        App.SetScreenSize(1280, 720);
        SceneManager.LoadSceneNow(CityScene.Name);
        Tick();
    }

    private static NPCManager CitySpawner() => SceneObject.FindObjectOfType<NPCManager>()!;

    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(20, 20)]
    public void TheCitysSpawner_TakesTheStoredDensity_AndFillsTheStreetsOutOfViewRoundThePlayer(int? stored, int density)
    {
        LoadCity(stored);
        var spawner = CitySpawner();
        Assert.Equal(density, spawner.maxNPCs);
        Assert.Equal(density == 0 ? 0 : 1, spawner.LoopCount);
        var cam = Engine.Rendering.Camera.main!;
        var player = spawner.playerTransform!;
        var seen = new HashSet<NPCWaypointMotor>();
        for (int frame = 0; frame < FramesIn(8 * NPCManager.PassInterval + 0.1f); frame++)
        {
            Tick();
            foreach (var npc in spawner.activeNPCs)
            {
                if (!seen.Add(npc)) continue;
                // a newcomer stands on its waypoint, out of the camera's view, near the player
                var at = npc.transform.position;
                Assert.True(Vector3.Distance(at, player.position) <= spawner.spawnRadius + 3f, $"{npc.gameObject.name} appeared {Vector3.Distance(at, player.position):F1} m away");
                Assert.False(cam.IsVisible(new Bounds(at + new Vector3(0f, 1f, 0f), new Vector3(0.6f, 1.8f, 0.6f))), $"{npc.gameObject.name} appeared in view at {at}");
            }
        }
        Assert.InRange(spawner.activeNPCs.Count, Math.Min(density, 5), density);
        Assert.Equal(spawner.activeNPCs.Count, seen.Count);

        // a settings save adds a loop while NPCs are on, and none with a density of 0
        SettingsEvents.Reload();
        Assert.Equal(density == 0 ? 0 : 2, spawner.LoopCount);
    }

    /// <summary>A spawner of its own on hand-placed waypoints behind the player (and a few that must not be used), in the real city.</summary>
    private (NPCManager spawner, Transform stand, List<Waypoint> good, List<Waypoint> bad) OwnSpawner(int density)
    {
        LoadCity(null);
        var people = new List<INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var p in people) if (p is Component c) EngineObject.Destroy(c.gameObject);
        var cam = Engine.Rendering.Camera.main!;
        var stand = new SceneObject("Stand-in").transform;
        stand.position = cam.transform.position with { Y = 0f };
        var back = -cam.transform.forward with { Y = 0f };
        back = Vector3.Normalize(back);
        var side = Vector3.Cross(Vector3.UnitY, back);

        Waypoint Node(Vector3 at)
        {
            var o = new SceneObject("Test Waypoint");
            o.transform.position = at;
            var w = o.AddComponent<Waypoint>();
            w.Width = 0f;
            return w;
        }
        var good = new List<Waypoint>();
        // five well apart behind the camera, one at the edge of reach among them
        foreach (var (b, s) in new[] { (8f, -12f), (8f, 0f), (8f, 12f), (22f, -6f), (49.95f, 0f) }) good.Add(Node(stand.position + back * b + side * s));
        var bad = new List<Waypoint>
        {
            Node(stand.position + back * 50.5f + side * 0.5f),           // just beyond reach
            Node(cam.transform.position with { Y = 0f } + Vector3.Normalize(cam.transform.forward with { Y = 0f }) * 12f), // in plain view
        };
        var o = new SceneObject("Test Spawner");
        var spawner = o.AddComponent<NPCManager>();
        spawner.maxNPCs = density;
        spawner.npcPrefab = new[] { NPCTemplates.NPC_A, NPCTemplates.NPC_B };
        spawner.allWayPoints = good.Concat(bad).ToArray();
        spawner.playerTransform = stand;
        spawner.mainCamera = cam;
        Tick();
        return (spawner, stand, good, bad);
    }

    [Fact]
    public void APass_CreatesHalfTheMissingRoundedUp_AtFreeWaypointsTenMetresApart_WithTheTemplatesInTurn_AndFarBehindTheyGo()
    {
        var (spawner, stand, good, bad) = OwnSpawner(5);
        // this spawner read no density, so runs no loop of its own: the test runs its passes. The first pass finds
        // every pick free and creates 3 of the 5; later picks may land on a waypoint already taken, which uses the
        // pick up, so each later pass creates at most half of those still missing (rounded up)
        spawner.HandleNPCSpawning();
        Assert.Equal(3, spawner.activeNPCs.Count);
        for (int pass = 0; pass < 40 && spawner.activeNPCs.Count < 5; pass++)
        {
            int before = spawner.activeNPCs.Count;
            spawner.HandleNPCSpawning();
            Assert.InRange(spawner.activeNPCs.Count - before, 0, (5 - before + 1) / 2);
        }
        Assert.Equal(5, spawner.activeNPCs.Count);
        var at = spawner.activeNPCs.Select(n => n.transform.position).ToList();
        foreach (var n in spawner.activeNPCs)
        {
            // each stands on the waypoint it was given (on the navigation mesh's surface there)
            Assert.Contains(n.currentWaypoint!, good);
            var d = n.transform.position - n.currentWaypoint!.transform.position;
            Assert.True(MathF.Sqrt(d.X * d.X + d.Z * d.Z) < 0.05f, $"{d}");
        }
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++) Assert.True(Vector3.Distance(at[i], at[j]) >= NPCManager.MinSpacing);
        Assert.Equal(new[] { "NPC_A", "NPC_B", "NPC_A", "NPC_B", "NPC_A" }, spawner.activeNPCs.Select(n => n.gameObject.SourceTemplate!.Name));
        spawner.HandleNPCSpawning();
        Assert.Equal(5, spawner.activeNPCs.Count);

        // walking 110 m away leaves them all behind; one destroyed by something else is simply forgotten
        Tick(3);
        var gone = spawner.activeNPCs[0];
        EngineObject.Destroy(gone.gameObject);
        stand.position += Vector3.Normalize(stand.position - at[1]) * 110f;
        spawner.HandleNPCDespawning();
        Tick();
        Assert.Empty(spawner.activeNPCs);
        var left = new List<NPCController>();
        SceneObject.FindObjectsOfType(left);
        Assert.Empty(left);

        // an NPC exactly 10 m from a waypoint does not block it, one a centimetre nearer does
        var one = spawner.SpawnNPC(good[0].transform.position, good[0]).transform.position;
        Assert.True(spawner.IsValidSpawnPosition(one + new Vector3(NPCManager.MinSpacing, 0f, 0f)));
        Assert.False(spawner.IsValidSpawnPosition(one + new Vector3(NPCManager.MinSpacing - 0.01f, 0f, 0f)));
    }
}
