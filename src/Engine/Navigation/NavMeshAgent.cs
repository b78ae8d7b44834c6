using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Navigation;

/// <summary>
/// Moves its object over the navigation mesh: toward a destination along a string-pulled path at up to
/// <see cref="speed"/> (m/s) with <see cref="acceleration"/> (m/s²), round other agents by avoidance priority, or by
/// manual <see cref="Move"/> offsets. Agents steer once per frame, after Update. Enabling places the agent on the
/// mesh when the mesh lies within <see cref="PlacementRange"/> of it. On an agent off the mesh
/// <see cref="SetDestination"/> and <see cref="Move"/> do nothing.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>How far (metres) enabling and <see cref="Warp"/> look for the mesh.</summary>
    public const float PlacementRange = 1f;
    /// <summary>Metres from the end of its path at which an agent counts as there.</summary>
    public const float ArrivalTolerance = 1e-3f;

    internal NavMeshData? _data;
    internal int _node = -1;
    internal Vector3 _position;
    internal Vector3 _velocity;
    internal Vector3 _desiredVelocity;
    internal readonly NavMeshPath _path = new();
    internal int _corner;
    internal bool _hasPath;
    internal bool _pending;
    internal Vector3 _requested;
    internal Vector3 _destination;
    /// <summary>Seconds the agent has wanted to move and hardly moved (see the agent system's stuck escape).</summary>
    internal float _stuckTime;
    /// <summary>The turn toward its travel the agent's step chose, written to the transform with the step's position.</summary>
    internal Quaternion _turnTo;
    internal bool _turned;
    private int _avoidancePriority = 50;

    /// <summary>Top speed while following a path, m/s.</summary>
    public float speed { get; set; } = 3.5f;
    /// <summary>How fast the velocity changes, m/s².</summary>
    public float acceleration { get; set; } = 8f;
    /// <summary>Turn rate toward the direction of travel, degrees per second.</summary>
    public float angularSpeed { get; set; } = 360f;
    /// <summary>The path counts as done this many metres before its end.</summary>
    public float stoppingDistance { get; set; }
    /// <summary>Slow down ahead of the end of the path.</summary>
    public bool autoBraking { get; set; } = true;
    /// <summary>Radius kept from other agents, metres (walls are kept at the baked radius).</summary>
    public float radius { get; set; } = 0.35f;
    public float height { get; set; } = 1.8f;
    /// <summary>While true the agent does not follow its path (manual moves still work).</summary>
    public bool isStopped { get; set; }
    /// <summary>Whether steering moves the transform. Off, the agent stands still and leaves the transform alone.</summary>
    public bool updatePosition { get; set; } = true;
    /// <summary>Whether steering turns the transform toward the direction of travel.</summary>
    public bool updateRotation { get; set; } = true;

    /// <summary>0 to 99, lower is more important: an agent steers round agents of equal or lower number, higher numbers give way to it.</summary>
    public int avoidancePriority
    {
        get => _avoidancePriority;
        set => _avoidancePriority = Math.Clamp(value, 0, 99);
    }

    public bool isOnNavMesh => isActiveAndEnabled && _node >= 0 && _data != null && ReferenceEquals(_data, NavMesh.Data);
    public bool hasPath => _hasPath;
    /// <summary>True while a requested path is still being searched (it finishes in a later frame).</summary>
    public bool pathPending => _pending;
    public NavMeshPathStatus pathStatus => _hasPath ? _path.status : NavMeshPathStatus.PathInvalid;
    /// <summary>The end of the current path (the snapped destination).</summary>
    public Vector3 destination => _hasPath ? _destination : _requested;
    /// <summary>The agent's velocity, m/s (horizontal); setting it changes what the agent carries into its next step.</summary>
    public Vector3 velocity { get => _velocity; set => _velocity = new Vector3(value.X, 0f, value.Z); }
    public Vector3 desiredVelocity => _desiredVelocity;
    /// <summary>The agent's simulated position on the mesh.</summary>
    public Vector3 nextPosition => _position;
    /// <summary>The current path (shared: read it, do not change it).</summary>
    public NavMeshPath path => _path;
    /// <summary>Index of the path corner the agent is heading for.</summary>
    public int currentCorner => _corner;

    /// <summary>Metres left along the path; infinity without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath || _path.cornerCount == 0) return float.PositiveInfinity;
            int c = Math.Min(_corner, _path.cornerCount - 1);
            float d = Horizontal(_path._corners[c] - _position);
            for (int i = c + 1; i < _path.cornerCount; i++) d += Vector3.Distance(_path._corners[i - 1], _path._corners[i]);
            // within a millimetre is there (the steering stops that close, and float steps never land exactly)
            return d <= ArrivalTolerance ? 0f : d;
        }
    }

    /// <summary>
    /// Asks for a path to <paramref name="target"/> (snapped to the mesh). A path found within the frame's search
    /// budget is ready at once; a longer one keeps <see cref="pathPending"/> true until ready, while the agent goes on
    /// along its old path. The same destination again keeps the current path. False off the mesh or with no mesh
    /// near the target.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isOnNavMesh) return false;
        if (!NavMesh.SamplePosition(target, out var snapped, NavMesh.DestinationSnap)) return false;
        if (_hasPath && !_pending && Vector3.DistanceSquared(snapped.position, _destination) < 0.0025f) return true;
        if (_pending && Vector3.DistanceSquared(snapped.position, _requested) < 0.0025f) return true;
        _requested = snapped.position;
        return NavMeshAgentSystem.Request(this, target);
    }

    /// <summary>Moves the agent by a world offset over the mesh, sliding along edges; works while stopped. Nothing off the mesh.</summary>
    public void Move(Vector3 offset)
    {
        if (!isOnNavMesh || !float.IsFinite(offset.X + offset.Y + offset.Z)) return;
        _position = _data!.Slide(ref _node, _position, offset);
        if (updatePosition) transform.position = _position;
    }

    /// <summary>Puts the agent on the mesh point nearest <paramref name="target"/> (within <see cref="PlacementRange"/>), dropping its path.</summary>
    public bool Warp(Vector3 target)
    {
        if (!isActiveAndEnabled) return false;
        if (!Place(target)) return false;
        ResetPath();
        _velocity = Vector3.Zero;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!isOnNavMesh) { result.ClearCorners(); return false; }
        return NavMesh.CalculatePath(_position, target, NavMesh.AllAreas, result);
    }

    /// <summary>Drops the current path (and a pending one).</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _path.ClearCorners();
        _corner = 0;
        if (_pending) NavMeshAgentSystem.Cancel(this);
        _pending = false;
    }

    internal bool Place(Vector3 near)
    {
        _data = NavMesh.Data;
        _node = -1;
        if (_data == null || !NavMesh.SamplePosition(near, out var hit, PlacementRange)) return false;
        _node = hit.node;
        _position = hit.position;
        if (updatePosition) transform.position = _position;
        return true;
    }

    internal void Adopt(NavMeshPath found)
    {
        _pending = false;
        if (found.status == NavMeshPathStatus.PathInvalid || found.cornerCount < 2) { _hasPath = false; _path.ClearCorners(); return; }
        _path.CopyFrom(found);
        _hasPath = true;
        _corner = 1;
        _destination = _path._corners[_path.cornerCount - 1];
    }

    protected override void OnEnable()
    {
        _velocity = Vector3.Zero;
        Place(transform.position);
        NavMeshAgentSystem.Add(this);
    }

    protected override void OnDisable()
    {
        NavMeshAgentSystem.Remove(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
        _node = -1;
    }

    internal static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
