/*
 * Walks navigation agents through the loaded city in fixed steps of a sixtieth of a second and
 * measures arrival, height above the ground and distance between agents. The test class is
 * constructed anew for each case, so each starts from a reset frame loop and a freshly loaded
 * scene, and Dispose resets the loop again. Agents are created through one helper, given
 * destinations, then ticked until they arrive or a frame limit runs out. Extremes are gathered on
 * every tick and asserted after the loop, so a brief overlap or swerve still counts.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Game.Tests.Content.City;

/// <summary>Navigation agents walking, passing and crowding in the real city.</summary>
[Collection(GameCollection.Name)]
public sealed class CityAgentTests : IDisposable
{
    private const float Frame = 1f / 60f;

    public CityAgentTests()
    {
        FrameLoop.ResetAll();
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        // the player stays out of the way at the yard's far corner
        var player = SceneObject.FindObjectOfType<Brenvik.Player.BVKCharacterController>()!;
        player.Teleport(new Vector3(150f, 0.2f, 30f), Quaternion.Identity);
        Tick(2);
    }

    public void Dispose() => FrameLoop.ResetAll();

    private static void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Frame);
    }

    /// <summary>
    /// The position is set before the component is added, because the mesh check follows at once,
    /// with no tick between. Acceleration scales with speed, so an agent needs 1 / 2.5 = 0.4 s to
    /// reach full speed whatever that speed is.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed, int priority = 50)
    {
        var o = new SceneObject("Agent");
        o.transform.position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = speed * 2.5f;
        a.avoidancePriority = priority;
        Assert.True(a.isOnNavMesh, $"no mesh at {at}");
        return a;
    }

    /// <summary>
    /// An agent with no path, or with one still pending, does not count as arrived, whatever its
    /// remaining distance says. The 0.05 m allows for stopping slightly short.
    /// </summary>
    private static bool Arrived(NavMeshAgent a) => !a.pathPending && a.hasPath && a.remainingDistance <= a.stoppingDistance + 0.05f;

    [Fact]
    public void Agent_WalksFromTheStartMarkAcrossThePlaza_InTime_OnTheGround()
    {
        var a = Agent(CityScene.PlayerStart, 2f);
        var goal = new Vector3(12f, 0.17f, 10f);
        Assert.True(a.SetDestination(goal));
        Assert.False(a.pathPending);
        // Worked out before the first tick, while the path still covers the whole walk. A 20 m
        // path at 2 m/s allows 11 s; the extra tenth has to cover speeding up, slowing down and
        // any detour.
        float allowed = a.path.Length() / a.speed * 1.1f;
        int frames = 0;
        // kerbs and stair steps are taken in one step of up to a cell, so off the flat the height may lag a step
        float worstGround = 0f;
        // The limit of 7200 frames, or 120 s, only keeps a stuck agent from hanging the test; the
        // real time limit is asserted below.
        while (!Arrived(a) && frames < 60 * 120)
        {
            Tick();
            frames++;
            var p = a.transform.position;
            // The ray starts half a metre above the agent, so it finds ground from 0.5 m above its
            // position to 1.5 m below. A frame where it hits nothing leaves the worst value
            // unchanged.
            if (PhysicsApi.Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 2f, 1, QueryTriggerInteraction.Ignore))
                worstGround = MathF.Max(worstGround, MathF.Abs(hit.point.Y - p.Y));
        }
        Assert.True(Arrived(a), $"not there after {frames} frames, at {a.transform.position}");
        Assert.True(frames * Frame <= allowed, $"{frames * Frame} s for a path of {a.path.Length()} m ({allowed} s allowed)");
        Assert.True(Vector3.Distance(a.transform.position, goal) < 0.1f);
        Assert.True(worstGround <= Brenvik.Content.City.CityNavigation.StepHeight, $"the agent was {worstGround} m off the ground");
        var end = a.transform.position;
        // At the goal the ray must hit, and the tolerance tightens from a step's height to 3 cm.
        Assert.True(PhysicsApi.Raycast(end + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var floor, 2f, 1, QueryTriggerInteraction.Ignore));
        Assert.True(MathF.Abs(floor.point.Y - end.Y) <= 0.03f, $"arrived {end.Y - floor.point.Y} m off the ground");
    }

    /// <summary>
    /// Both agents walk the same line in opposite directions, so one or both must give way. The
    /// first case has equal priorities, the second makes agent a more important, as the lower
    /// number ranks higher.
    /// </summary>
    [Theory]
    [InlineData(50, 50)]
    [InlineData(0, 50)]
    public void TwoAgents_HeadOnOnAPavement_PassWithoutOverlapping(int priorityA, int priorityB)
    {
        // the east pavement of the west blocks, 4 m between the kerb and the facades
        var a = Agent(new Vector3(-34f, 0.15f, -10f), 1.8f, priorityA);
        var b = Agent(new Vector3(-34f, 0.15f, 10f), 1.8f, priorityB);
        Assert.True(a.SetDestination(new Vector3(-34f, 0.15f, 10f)));
        Assert.True(b.SetDestination(new Vector3(-34f, 0.15f, -10f)));
        float closest = float.MaxValue, sideA = 0f, sideB = 0f;
        for (int i = 0; i < 60 * 20 && !(Arrived(a) && Arrived(b)); i++)
        {
            Tick();
            var pa = a.transform.position;
            var pb = b.transform.position;
            // Measured in the horizontal plane, so a height difference cannot hide an overlap.
            closest = MathF.Min(closest, MathF.Sqrt((pa.X - pb.X) * (pa.X - pb.X) + (pa.Z - pb.Z) * (pa.Z - pb.Z)));
            // Both start and finish on X = -34, so the distance from that line is the sidestep: X
            // = -33.6 gives 0.4 m.
            sideA = MathF.Max(sideA, MathF.Abs(pa.X + 34f));
            sideB = MathF.Max(sideB, MathF.Abs(pb.X + 34f));
        }
        Assert.True(Arrived(a) && Arrived(b), $"a at {a.transform.position}, b at {b.transform.position}");
        Assert.True(closest >= a.radius + b.radius - 0.02f, $"they came within {closest} m");
        // With equal priorities either agent may yield, so who stepped aside is checked only in
        // the unequal case.
        if (priorityA < priorityB)
        {
            Assert.True(sideB > 0.3f, $"the less important agent stepped aside only {sideB} m");
            Assert.True(sideA < 0.1f, $"the more important agent swerved {sideA} m");
        }
    }

    [Fact]
    public void TwentyAgents_CrossingThePlaza_AllArrive_OverlappingUnderFiveCentimetres()
    {
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 20; i++)
        {
            // ten from the west going east, ten from the south going north, through the middle of the plaza
            bool west = i < 10;
            // Ten lanes 1 m apart, from -4.5 to 4.5. It is a Z for those going east and an X for
            // those going north, so every eastward lane crosses every northward one.
            float lane = (i % 10 - 4.5f) * 1.0f;
            var from = west ? new Vector3(-9f, 0.17f, lane) : new Vector3(lane, 0.17f, -6f);
            var to = west ? new Vector3(7f, 0.17f, lane) : new Vector3(lane, 0.17f, 12f);
            // Speeds run from 1.5 to 2.45 and priorities from 10 to 86, so no two agents share
            // either.
            var a = Agent(from, 1.5f + 0.05f * i, 10 + i * 4);
            Assert.True(a.SetDestination(to));
            agents.Add(a);
        }
        float worst = 0f;
        int frames = 0;
        for (; frames < 60 * 40 && !agents.TrueForAll(Arrived); frames++)
        {
            Tick();
            // Starting j after i visits each of the 190 pairs once and never compares an agent
            // with itself.
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                {
                    var d = agents[i].transform.position - agents[j].transform.position;
                    d.Y = 0f;
                    // Positive only when two centres are closer than their radii added together;
                    // separated pairs give a negative number and leave worst at zero or its
                    // earlier peak.
                    worst = MathF.Max(worst, agents[i].radius + agents[j].radius - d.Length());
                }
        }
        Assert.True(agents.TrueForAll(Arrived), $"{agents.FindAll(a => !Arrived(a)).Count} did not arrive in {frames} frames: "
            + string.Join("; ", agents.FindAll(a => !Arrived(a)).Select(a => $"{a.transform.position} -> {a.destination} rem {a.remainingDistance} v {a.velocity} dv {a.desiredVelocity}")));
        Assert.True(worst < 0.05f, $"two agents overlapped by {worst} m");
    }
}
