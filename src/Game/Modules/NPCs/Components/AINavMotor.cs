using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Components;

/// <summary>
/// The NPC's thin wrapper round its navigation agent: every state moves the NPC through it, so speeds, stops,
/// destinations, root-motion moves and avoidance priorities all pass here.
/// </summary>
public sealed class AINavMotor : Component
{
    /// <summary>How far from the mesh the NPC may stand and still resume walking, metres.</summary>
    public const float ResumeRange = 0.4f;

    public NavMeshAgent? navMeshAgent;
    public Transform? Transform;

    private NavMeshAgent Agent => navMeshAgent!;

    /// <summary>Caches the transform and gives the agent a random avoidance priority from 10 to 99.</summary>
    public void Init()
    {
        Transform = transform;
        Agent.avoidancePriority = Random.Range(10, 100);
    }

    /// <summary>Disables the agent and enables it again (it is placed on the mesh anew).</summary>
    public void Refresh()
    {
        Agent.enabled = false;
        Agent.enabled = true;
    }

    public bool HasPath => Agent.hasPath;
    /// <summary>The speed setting, m/s (not the current velocity).</summary>
    public float Speed => Agent.speed;
    public int AgentPriority => Agent.avoidancePriority;
    public float Radius => Agent.radius;
    public Vector3 DesiredVelocity => Agent.desiredVelocity;
    public Vector3 Velocity => Agent.velocity;
    public bool DestinationIsUnreachable => Agent.pathStatus is NavMeshPathStatus.PathPartial or NavMeshPathStatus.PathInvalid;
    public bool IsOnNavMesh => Agent.isOnNavMesh;
    public bool HasReachedStoppingDistance => Agent.remainingDistance <= Agent.stoppingDistance;
    public bool IsAgentEnabled => Agent.enabled;

    /// <summary>False while a path is being searched or when there is none; otherwise whether the stopping distance is reached.</summary>
    public bool HasReachedDestination()
    {
        if (Agent.pathPending || !Agent.hasPath) return false;
        return Agent.remainingDistance <= Agent.stoppingDistance;
    }

    public void SetDestination(Vector3 target) => Agent.SetDestination(target);
    public void Move(Vector3 movement) => Agent.Move(movement);
    public bool CalculatePath(Vector3 to, NavMeshPath path) => Agent.CalculatePath(to, path);
    public void SetAgentStopingDistance(float value) => Agent.stoppingDistance = value;
    public void SetAvoidancePriority(int avoidancePriority) => Agent.avoidancePriority = avoidancePriority;
    public void SetAgentRadius(float radius) => Agent.radius = radius;
    public void SetAgentRotation(Quaternion rotation) => Agent.transform.rotation = rotation;
    public void SetAgentVelocity(Vector3 velocity) => Agent.velocity = velocity;
    public void Warp(Vector3 target) => Agent.Warp(target);
    public void SetAgentUpdatePosition(bool value) => Agent.updatePosition = value;
    public void SetAgentUpdateRotation(bool value) => Agent.updateRotation = value;
    public void SetAgentSpeed(float speed) => Agent.speed = speed;

    /// <summary>Speed := <paramref name="speed"/> and acceleration := 2.5 × speed.</summary>
    public void SetAgentMovementSpeed(float speed)
    {
        Agent.speed = speed;
        Agent.acceleration = 2.5f * speed;
    }

    /// <summary>
    /// False stops the agent with speed 0. True, when the mesh lies within 0.4 m of the NPC, warps the agent to the
    /// NPC's position and lets it go (the caller sets the speed); farther off the agent stays stopped.
    /// </summary>
    public void SetCanMove(bool Value)
    {
        if (!Value)
        {
            Agent.isStopped = true;
            Agent.speed = 0f;
            return;
        }
        if (!NavMesh.SamplePosition(transform.position, out _, ResumeRange)) return;
        Agent.Warp(transform.position);
        Agent.isStopped = false;
    }

    public void SetAgentIsStopped(bool value) => Agent.isStopped = value;

    /// <summary>Enables or disables the agent component.</summary>
    public void ToggleAgentCollision(bool active) => Agent.enabled = active;
}
