/*
 * Exercises an AINavMotor on a NavMeshAgent placed on the city's pavement: stopping and resuming,
 * and when a destination counts as reached. The constructor loads the city scene and builds the
 * agent and motor afresh for each test case, since positions and speeds are changed by the tests.
 * Path searches share a static per-frame budget, which one test sets to zero and must put back.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Brenvik.NPCs.Components;
using Engine.Core;
using Engine.Navigation;
using Game.Tests.Modules.NPCs;
using TestKit;

namespace Game.Tests.Modules.NPCs.Components;

/// <summary>The NPC's navigation motor over an agent on the real city mesh.</summary>
[Collection(GameCollection.Name)]
public sealed class AINavMotorTests : FrameTest
{
    private readonly AINavMotor _motor;

    public AINavMotorTests()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        var o = new SceneObject("Motor Test");
        o.transform.position = new Vector3(-34f, 0.15f, 0f);
        var agent = o.AddComponent<NavMeshAgent>();
        _motor = o.AddComponent<AINavMotor>();
        _motor.navMeshAgent = agent;
        _motor.Init();
        Assert.InRange(_motor.AgentPriority, 10, 99);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void SetCanMove_ResumesNearTheMesh_AndStaysStoppedFartherOff(float above, bool resumes)
    {
        _motor.SetCanMove(false);
        Assert.True(_motor.navMeshAgent!.isStopped);
        Assert.Equal(0f, _motor.Speed);
        // the NPC was carried off the mesh (a ragdoll lying on a bench, say): straight above the pavement
        _motor.transform.position = new Vector3(-34f, 0.15f + above, 0f);
        // Permission to move is not enough to get going again; the agent must also be close to the
        // mesh. From 0.3 above the pavement it resumes, from 0.6 it stays stopped.
        _motor.SetCanMove(true);
        Assert.Equal(resumes, !_motor.navMeshAgent.isStopped);
    }

    [Fact]
    public void APendingPath_KeepsHasReachedDestinationFalse_EvenStandingOnTheDestination()
    {
        _motor.SetAgentMovementSpeed(2f);
        _motor.SetDestination(new Vector3(-34f, 0.15f, 0f));
        Tick();
        Assert.True(_motor.HasReachedDestination());

        // With nothing to spend, no search can finish, so the path stays pending however many
        // frames pass. The value is static, so the finally block restores it even when an
        // assertion fails; otherwise later tests would find no paths.
        NavMesh.PathSearchBudgetPerFrame = 0;
        try
        {
            // a step beside where it stands, while the frames' searches are spent
            _motor.SetDestination(new Vector3(-34f, 0.15f, 0.1f));
            Assert.True(_motor.navMeshAgent!.pathPending);
            Assert.False(_motor.HasReachedDestination());
            Tick(3);
            Assert.False(_motor.HasReachedDestination());
        }
        finally { NavMesh.PathSearchBudgetPerFrame = 40000; }
        // The acceleration is tied to the speed set at the start, at 2.5 times its value: a speed
        // of 2 gives 5.
        Assert.Equal(2.5f * 2f, _motor.navMeshAgent.acceleration);
    }
}
